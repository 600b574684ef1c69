using System.Collections;
using Orvane;

namespace Reelbridge.Capture;

/// <summary>The end of a capture's run: the stop that never holds the main thread, failed builds, ffmpeg's failures.</summary>
public partial class FfmpegCaptureCommand
{
    // ffmpeg's last lines that go with a failure's error.
    const int STDERR_TAIL_LINES = 8;

    /// <summary>Seconds a stop waits, after the end of the inputs, for ffmpeg to finish the file by itself.</summary>
    public float DrainTimeout = 30;
    /// <summary>Seconds a stop then waits after asking ffmpeg to finish (its quit key or an interrupt) before it kills it.</summary>
    public float FinishTimeout = 15;
    /// <summary>
    /// Writes an mp4 output as fragments (the index first, then a fragment per key frame), so a recording whose
    /// ffmpeg was killed still plays up to its last fragment. An mkv output has that property anyway.
    /// </summary>
    public bool FragmentedMp4 = false;

    CaptureStop? stop_;
    CaptureStop? endingStop_;
    readonly Queue<string> stdErrTail_ = new();
    string? buildFailure_;

    /// <summary>The last run failed: its build, ffmpeg (an exit code other than 0) or its end (ffmpeg had to be killed).</summary>
    public bool IsFailed { get; private set; }

    /// <summary>A stop is under way: the inputs ended and ffmpeg is finishing the file.</summary>
    public bool IsStopping => stop_ is { IsDone: false };

    /// <summary>Stopping seconds for tests with a fake ffmpeg, in place of both timeouts; null keeps the component's.</summary>
    internal static double? StopSecondsOverride { get; set; }

    /// <summary>
    /// Routine: asks for a stop and waits, a frame at a time, until the run has ended (ffmpeg finished the file and
    /// everything of the run was released). Returns at once when nothing runs.
    /// </summary>
    public IEnumerator StopAndWait()
    {
        if (!IsAlreadyStart && captureImp_ is null) yield break;
        StopFfmpeg();
        while (IsAlreadyStart || captureImp_ is not null || stop_ is not null) yield return null;
    }

    protected override void OnUpdate()
    {
        if (buildFailure_ is { } failure)
        {
            // The build cannot finish: the run ends here, its pipes deleted, so the next start begins afresh.
            buildFailure_ = null;
            IsFailed = true;
            Log.Error($"FfmpegCaptureCommand \"{Name}\": {failure}; the capture does not start");
            stopFfmpegExecuteFlag_ = false;
            StopFfmpegMain();
            return;
        }
        // A requested stop of a running capture ends the inputs and lets ffmpeg finish on the stop's own thread;
        // the run is stopped here once ffmpeg has ended.
        if (stopFfmpegExecuteFlag_ && !startFfmpegExecuteFlag_ && IsAlreadyStart && stop_ is null && IsRunning
            && CommandImp is { } command && captureImp_ is { } running)
        {
            var (drain, finish) = StopSecondsOverride is { } seconds ? (seconds, seconds) : (DrainTimeout, FinishTimeout);
            stop_ = new CaptureStop(Name, running, command, drain, finish);
        }
        var holdStop = stop_ is { IsDone: false };
        if (holdStop) stopFfmpegExecuteFlag_ = false;
        else if (stopFfmpegExecuteFlag_ && IsAlreadyStart)
        {
            ExecuteStdErrLine();
            KeepStdErrTail();
            ReportEnd();
        }
        base.OnUpdate();
        if (holdStop) stopFfmpegExecuteFlag_ = true;
        KeepStdErrTail();
        if (captureImp_ is not { } imp) return;
        // ffmpeg failed or ended by itself: nobody will read the pipes again.
        if (!imp.IsEnd && stop_ is null && IsAlreadyStart && !IsRunning) imp.IsEnd = true;
        if (imp.IsEnd) stopFfmpegExecuteFlag_ = true;
    }

    /// <summary>Main thread, in a build: the build cannot finish; the next frame ends the run with this reason.</summary>
    void FailBuild(string reason) => buildFailure_ ??= reason;

    // Runs an init routine (and the routines it nests) and turns what they throw into a failed build instead of a
    // build that never finishes.
    IEnumerator FailingBuildOnError(IEnumerator routine)
    {
        var nested = new Stack<IEnumerator>();
        nested.Push(routine);
        while (nested.Count > 0)
        {
            object? current;
            try
            {
                if (!nested.Peek().MoveNext())
                {
                    nested.Pop();
                    continue;
                }
                current = nested.Peek().Current;
            }
            catch (Exception e)
            {
                FailBuild(e.Message);
                yield break;
            }
            if (current is IEnumerator inner) nested.Push(inner);
            else yield return current;
        }
    }

    // Nobody reads ffmpeg's lines when the component does not ask for them: the last few are kept for a failure.
    void KeepStdErrTail()
    {
        if (IsGetStdErr) return;
        while (GetStdErrLine() is { } line)
        {
            stdErrTail_.Enqueue(line);
            if (stdErrTail_.Count > STDERR_TAIL_LINES) stdErrTail_.Dequeue();
        }
    }

    // Main thread, just before the run is stopped: says how the recording ended, at error level when it failed.
    void ReportEnd()
    {
        if (captureImp_ is null || CommandImp is null) return;
        var code = ReturnCode;
        // Without a stop of ours, ffmpeg ended by itself (or failed), and the writers saw its pipes close.
        var byItself = stop_ is null;
        var lines = stdErrTail_.Count > 0 ? "; ffmpeg said: " + string.Join(" | ", stdErrTail_) : "";
        string? failure = null;
        switch (stop_?.Outcome)
        {
            case CaptureStop.Ending.Killed:
                failure = $"ffmpeg did not finish the recording within {stop_.DrainSeconds} s of the end of its inputs nor {stop_.FinishSeconds} s after it was asked to (an encoder slower than real time?), so it was killed; the file may be incomplete (a fragmented mp4, FragmentedMp4, or an mkv keeps what was written)";
                break;
            case CaptureStop.Ending.Finished:
                // An interrupted ffmpeg ends with 255 after writing its files.
                if (code is not (0 or 255)) failure = $"ffmpeg was asked to finish the recording and ended with the exit code {code}";
                else Log.Warning($"FfmpegCaptureCommand \"{Name}\": ffmpeg was asked to finish the recording {stop_.DrainSeconds} s after the end of its inputs; the end of the recording may be missing");
                break;
            default:
                if (code != 0) failure = $"ffmpeg ended with the exit code {code}";
                // Only errors are printed when nobody reads the log: a file ffmpeg could not finish (a full disk) ends with 0 all the same.
                else if (!IsGetStdErr && stdErrTail_.Count > 0) failure = $"ffmpeg reported errors (exit code {code})";
                else if (byItself) Log.Info($"FfmpegCaptureCommand \"{Name}\": ffmpeg ended the recording by itself; the capture stops");
                break;
        }
        if (failure is null) return;
        IsFailed = true;
        Log.Error($"FfmpegCaptureCommand \"{Name}\": {failure}{lines}");
    }
}
