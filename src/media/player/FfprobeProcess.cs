using Orvane.Platform.Processes;

namespace Reelbridge.Player;

/// <summary>
/// One ffprobe child reporting the streams of an input on its standard output; its messages are drained, since
/// a full error pipe would stall it. It ends by itself right after the report. <see cref="Kill"/> from any thread;
/// <see cref="Close"/> from the thread that read the report.
/// </summary>
internal sealed class FfprobeProcess
{
    // ffprobe ends right after its report.
    const int EXIT_MS = 5000;

    readonly ChildProcess child_;
    readonly Task errors_;

    FfprobeProcess(string inputPath, ChildProcess child)
    {
        InputPath = inputPath;
        child_ = child;
        errors_ = child.StandardError.ReadToEndAsync();
    }

    /// <summary>The input it probes, as given.</summary>
    internal string InputPath { get; }

    /// <summary>The stream report, read to its end by the caller.</summary>
    internal TextReader Report => child_.StandardOutput;

    /// <summary>Starts ffprobe on the input.</summary>
    /// <exception cref="ChildProcessStartException">ffprobe cannot be started.</exception>
    internal static FfprobeProcess Start(string inputPath) =>
        new(inputPath, ChildProcess.Start(new ChildProcessStart
        {
            Program = "ffprobe",
            Arguments = ["-i", inputPath, "-show_streams"],
            Redirect = ChildStreams.Output | ChildStreams.Error,
        }));

    /// <summary>It has ended, so its whole report waits in <see cref="Report"/>.</summary>
    internal bool HasExited => child_.HasExited;

    /// <summary>Any thread: kills it if it still runs; its report then ends.</summary>
    internal void Kill() => child_.Kill();

    /// <summary>Waits for its end (killed when it does not end within a bound) and releases it with its streams.</summary>
    internal void Close()
    {
        // Its output has ended, so it is ending; a bound all the same, the caller may be waited for by frames.
        if (!child_.WaitForExit(EXIT_MS))
        {
            Orvane.Log.Warning($"ffprobe did not end {EXIT_MS} ms after its report; killing it");
            child_.Kill();
            child_.WaitForExit(EXIT_MS);
        }
        try
        {
            errors_.Wait(EXIT_MS);
        }
        catch (AggregateException)
        {
            // Its error output broke with it; nothing of it is needed.
        }
        child_.Dispose();
    }
}
