using System.Diagnostics;
using Integration.Tests.Startup;

namespace Integration.Tests.Scripts;

/// <summary>A bash script run with the repository's scripts at hand, in a scratch folder of its own.</summary>
public sealed class ScriptRun : IDisposable
{
    public ScriptRun() => Directory.CreateDirectory(FakeBin);

    /// <summary>A folder of its own, deleted at the end.</summary>
    public string Scratch { get; } = Directory.CreateTempSubdirectory("reelbridge-script-").FullName;

    /// <summary>Put ahead of PATH: programs written here stand in for the system's.</summary>
    public string FakeBin => Path.Combine(Scratch, "bin");

    /// <summary>Writes an executable stand-in program.</summary>
    public void Fake(string name, string body)
    {
        var path = Path.Combine(FakeBin, name);
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the set-up scripts run under bash on Linux");
        File.WriteAllText(path, "#!/usr/bin/env bash\n" + body + "\n");
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
    }

    /// <summary>Starts bash on the script text (ROOT is the repository, SCRATCH the scratch folder).</summary>
    public Process Start(string script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.Environment["ROOT"] = StartupWorld.RepoRoot;
        start.Environment["SCRATCH"] = Scratch;
        start.Environment["PATH"] = FakeBin + ":" + Environment.GetEnvironmentVariable("PATH");
        return Process.Start(start)!;
    }

    /// <summary>Runs the script to its end (at most the time-out) and returns its exit code and error output.</summary>
    public (int ExitCode, string Stderr) Run(string script, TimeSpan timeout)
    {
        using var process = Start(script);
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the script did not end within {timeout.TotalSeconds} s");
        }
        return (process.ExitCode, stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
