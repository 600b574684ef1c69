using System.Diagnostics;

namespace Orvane.Platform.Processes;

/// <summary>
/// Runs a program to its end through the child-process edge (no shell), its error output read meanwhile. The wait
/// is bounded: a program that overruns is killed and reported, so a stuck child never hangs its caller. Its standard
/// output can be read (decoded pictures and sound) or its standard input written (frames to encode) on the calling
/// thread meanwhile; the kill at the deadline also ends a read or write the child no longer answers.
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
    public static Result ToEnd(string program, IReadOnlyList<string> arguments, int timeoutMs, IReadOnlyDictionary<string, string>? environment = null) =>
        Run(program, arguments, timeoutMs, environment, ChildStreams.Error, null);

    /// <summary>
    /// Runs the program until it ends, its standard output handed to read. What read leaves unread is drained, so
    /// the program never waits on a full pipe.
    /// </summary>
    /// <exception cref="TimeoutException">it took longer than timeoutMs and was killed.</exception>
    /// <exception cref="IOException">its standard output failed (the program and its error output in the message).</exception>
    /// <exception cref="ChildProcessStartException">it could not start.</exception>
    public static Result ReadingOutput(string program, IReadOnlyList<string> arguments, Action<Stream> read, int timeoutMs,
        IReadOnlyDictionary<string, string>? environment = null) =>
        Run(program, arguments, timeoutMs, environment, ChildStreams.Output | ChildStreams.Error, child =>
        {
            var output = child.StandardOutput.BaseStream;
            read(output);
            output.CopyTo(Stream.Null);
        });

    /// <summary>Runs the program until it ends; its standard output, whole.</summary>
    /// <exception cref="TimeoutException">it took longer than timeoutMs and was killed.</exception>
    /// <exception cref="ChildProcessStartException">it could not start.</exception>
    public static (Result Run, byte[] Output) ToBytes(string program, IReadOnlyList<string> arguments, int timeoutMs,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var output = new MemoryStream();
        var run = ReadingOutput(program, arguments, stream => stream.CopyTo(output), timeoutMs, environment);
        return (run, output.ToArray());
    }

    /// <summary>
    /// Runs the program until it ends; its standard output cut into blocks of blockBytes (raw frames), one array each,
    /// so a long decode never needs one array for all of it. A last partial block is left out.
    /// </summary>
    /// <exception cref="TimeoutException">it took longer than timeoutMs and was killed.</exception>
    /// <exception cref="ChildProcessStartException">it could not start.</exception>
    public static (Result Run, List<byte[]> Blocks) ToBlocks(string program, IReadOnlyList<string> arguments, int blockBytes, int timeoutMs,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockBytes);
        var blocks = new List<byte[]>();
        var run = ReadingOutput(program, arguments, stream =>
        {
            for (var block = new byte[blockBytes]; stream.ReadAtLeast(block, blockBytes, throwOnEndOfStream: false) == blockBytes; block = new byte[blockBytes])
                blocks.Add(block);
        }, timeoutMs, environment);
        return (run, blocks);
    }

    /// <summary>Runs the program until it ends, its standard input written by write and closed after it.</summary>
    /// <exception cref="TimeoutException">it took longer than timeoutMs and was killed.</exception>
    /// <exception cref="IOException">it stopped taking input before write was done (the program and its error output in the message).</exception>
    /// <exception cref="ChildProcessStartException">it could not start.</exception>
    public static Result WritingInput(string program, IReadOnlyList<string> arguments, Action<Stream> write, int timeoutMs,
        IReadOnlyDictionary<string, string>? environment = null) =>
        Run(program, arguments, timeoutMs, environment, ChildStreams.Input | ChildStreams.Error, child =>
        {
            write(child.StandardInput.BaseStream);
            // The writer, not its stream: the edge closes that writer again at the end.
            child.StandardInput.Close();
        });

    static Result Run(string program, IReadOnlyList<string> arguments, int timeoutMs, IReadOnlyDictionary<string, string>? environment,
        ChildStreams redirect, Action<ChildProcess>? exchange)
    {
        // A run without a bound is what this type exists to prevent.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMs);
        var clock = Stopwatch.StartNew();
        using var child = ChildProcess.Start(new ChildProcessStart
        {
            Program = program, Arguments = arguments, Redirect = redirect, Environment = environment,
        });
        var errors = child.StandardError.ReadToEndAsync();
        var overran = false;
        bool ended;
        using (var deadline = new CancellationTokenSource(timeoutMs))
        // Disposing the registration waits for a kill in flight, so the child is never disposed under it.
        using (deadline.Token.Register(() => overran = child.Kill()))
        {
            try
            {
                exchange?.Invoke(child);
            }
            catch (Exception e)
            {
                child.Kill();
                child.WaitForExit(ERROR_OUTPUT_WAIT_MS);
                if (overran) throw Overrun(program, arguments, timeoutMs);
                if (e is IOException)
                    throw new IOException($"{program} stopped exchanging data ({e.Message}): {ErrorText(errors)}", e);
                throw;
            }
            ended = child.WaitForExit(Math.Max(0, timeoutMs - (int)clock.ElapsedMilliseconds));
        }
        if (!ended || overran)
        {
            child.Kill();
            child.WaitForExit(ERROR_OUTPUT_WAIT_MS);
            throw Overrun(program, arguments, timeoutMs);
        }
        var elapsed = clock.Elapsed;
        return new Result(child.ExitCode ?? -1, ErrorText(errors), elapsed);
    }

    static TimeoutException Overrun(string program, IReadOnlyList<string> arguments, int timeoutMs) =>
        new($"{program} did not end within {timeoutMs} ms and was killed ({string.Join(' ', arguments)})");

    static string ErrorText(Task<string> errors) => errors.Wait(ERROR_OUTPUT_WAIT_MS) ? errors.Result.Trim() : "(its error output did not end)";
}
