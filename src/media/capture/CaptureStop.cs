using System.Diagnostics;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// The end of one recording, on a thread of its own so the main thread never waits for it: the writers end
/// their inputs (what is due goes out, then the pipes close) and ffmpeg finishes the file by itself. One that
/// has not ended within the drain time is asked to finish (its quit key or an interrupt); one that has not
/// ended within the finish time after that is killed. <see cref="IsDone"/> and <see cref="Outcome"/> tell the
/// main thread, which then stops the run as usual (ffmpeg has ended, so nothing there waits).
/// </summary>
sealed class CaptureStop
{
    /// <summary>How a recording ended.</summary>
    public enum Ending { Running, Drained, Finished, Killed }

    const int POLL_MS = 10;
    // A killed child is gone at once; this only bounds a stuck system before the main thread takes over.
    const int KILL_WAIT_MS = 2000;

    readonly FfmpegCommandImpBase command_;
    readonly double drainSeconds_, finishSeconds_;
    readonly string name_;
    readonly Thread thread_;
    volatile bool abandoned_;
    volatile bool isDone_;
    volatile Ending outcome_ = Ending.Running;

    public CaptureStop(string name, FfmpegCaptureImpBase capture, FfmpegCommandImpBase command, double drainSeconds, double finishSeconds)
    {
        name_ = name;
        command_ = command;
        drainSeconds_ = drainSeconds;
        finishSeconds_ = finishSeconds;
        capture.EndInputs();
        thread_ = new Thread(Run) { Name = $"{MediaThreads.CAPTURE_PREFIX} stop ({name})", IsBackground = true };
        thread_.Start();
    }

    /// <summary>Any thread: ffmpeg has ended (or the stop gave up on it); the main thread may stop the run.</summary>
    public bool IsDone => isDone_;

    /// <summary>How ffmpeg ended; <see cref="Ending.Running"/> until <see cref="IsDone"/>.</summary>
    public Ending Outcome => outcome_;

    public double DrainSeconds => drainSeconds_;

    public double FinishSeconds => finishSeconds_;

    /// <summary>Main thread: the run is stopped at once (destroyed, paused); the thread leaves at its next look.</summary>
    public void Abandon() => abandoned_ = true;

    /// <summary>Main thread: waits for the thread to leave, at most timeoutMs; false when it has not.</summary>
    public bool Join(int timeoutMs) => thread_.Join(timeoutMs);

    void Run()
    {
        try
        {
            if (WaitForEnd(drainSeconds_))
            {
                outcome_ = Ending.Drained;
                return;
            }
            if (abandoned_) return;
            Log.Warning($"FfmpegCaptureCommand \"{name_}\": ffmpeg has not finished the recording {drainSeconds_} s after the end of its inputs; asking it to finish");
            command_.RequestFinish();
            if (WaitForEnd(finishSeconds_))
            {
                outcome_ = Ending.Finished;
                return;
            }
            if (abandoned_) return;
            command_.Kill();
            outcome_ = Ending.Killed;
            WaitForEnd(KILL_WAIT_MS / 1000.0);
        }
        catch (Exception e)
        {
            // Nothing may escape a thread; the main thread's stop ends ffmpeg in any case.
            Log.Exception(e, $"FfmpegCaptureCommand \"{name_}\": the end of the recording");
        }
        finally
        {
            isDone_ = true;
        }
    }

    // True once ffmpeg has ended; false when the time ran out or the stop was abandoned.
    bool WaitForEnd(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (command_.IsRunning)
        {
            if (abandoned_ || clock.Elapsed.TotalSeconds >= seconds) return false;
            Thread.Sleep(POLL_MS);
        }
        return true;
    }
}
