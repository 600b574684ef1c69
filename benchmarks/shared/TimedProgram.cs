using Orvane.Platform.Processes;

namespace BenchShared;

/// <summary>A program run to its end and timed: the same-run baselines (ffmpeg, ffplay) and the clips they read.</summary>
public static class TimedProgram
{
    /// <summary>Longer than any baseline here takes; a program that overruns is killed and the benchmark fails with why.</summary>
    public const int TIMEOUT_MS = 300_000;

    /// <summary>Runs the program (with extra environment variables) to its end; the wall seconds it took.</summary>
    /// <exception cref="InvalidOperationException">it ended with another exit code than 0 (its error output in the message).</exception>
    /// <exception cref="TimeoutException">it overran <see cref="TIMEOUT_MS"/> and was killed.</exception>
    public static double Seconds(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var run = ProgramRun.ToEnd(program, arguments, TIMEOUT_MS, environment);
        if (run.ExitCode != 0) throw new InvalidOperationException($"{program} failed (exit code {run.ExitCode}): {run.Errors}");
        return run.Elapsed.TotalSeconds;
    }
}
