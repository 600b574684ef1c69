using System.Diagnostics;

namespace Orvane.Platform.Processes;

/// <summary>
/// Runs a program to its end through the child-process edge (no shell), its error output read meanwhile. The wait
/// is bounded: a program that overruns is killed and reported, so a stuck child never hangs its caller.
/// </summary>
public static class ProgramRun
{
    // After the program ended its error output is at its end; this only bounds a reader that never got it.
    const int ERROR_OUTPUT_WAIT_MS = 5_000;

    /// <summary>How a program that ended, ended: its exit code, its error output (trimmed) and the wall time from start to end.</summary>
    public readonly record struct Result(int ExitCode, string Errors, TimeSpan Elapsed);

    /// <summary>Runs the program with the arguments (and extra environment variables) until it ends.</summary>
    /// <exception cref="TimeoutException">it took longer than timeoutMs and was killed.</exception>
    /// <exception cref="ChildProcessStartException">it could not start.</exception>
    public static Result ToEnd(string program, IReadOnlyList<string> arguments, int timeoutMs, IReadOnlyDictionary<string, string>? environment = null)
    {
        var clock = Stopwatch.StartNew();
        using var child = ChildProcess.Start(new ChildProcessStart
        {
            Program = program, Arguments = arguments, Redirect = ChildStreams.Error, Environment = environment,
        });
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeoutMs))
        {
            child.Kill();
            child.WaitForExit(ERROR_OUTPUT_WAIT_MS);
            throw new TimeoutException($"{program} did not end within {timeoutMs} ms and was killed ({string.Join(' ', arguments)})");
        }
        var elapsed = clock.Elapsed;
        var text = errors.Wait(ERROR_OUTPUT_WAIT_MS) ? errors.Result.Trim() : "(its error output did not end)";
        return new Result(child.ExitCode ?? -1, text, elapsed);
    }
}
