using System.Diagnostics;
using Integration.Tests.Startup;

namespace Integration.Tests.Faults;

/// <summary>Runs the built app as a child process, as a user would, and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Outcome(bool Ended, int ExitCode, string Output, string Errors);

    public static string Executable => Path.Combine(StartupWorld.RepoRoot, "src", "app", "bin", "Debug", "net10.0", "Reelbridge.App");

    /// <summary>Runs the app with the arguments; kills it and reports <see cref="Outcome.Ended"/> false after the time-out.</summary>
    public static Outcome Run(TimeSpan timeout, params string[] args)
    {
        Assert.True(File.Exists(Executable), $"the app is not built at {Executable}");
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var ended = process.WaitForExit(timeout);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        return new Outcome(ended, process.ExitCode, output.Result, errors.Result);
    }
}
