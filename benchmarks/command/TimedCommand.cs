/*
 * Adds up the time spent in the base class's OnUpdate and drains the waiting stderr lines after
 * the clock stops, so reading and counting them stays out of the total.
 */
using System.Diagnostics;
using Reelbridge.Command;

/// <summary>A command whose frame step is timed on the main thread.</summary>
sealed class TimedCommand : FfmpegCommand
{
    readonly Stopwatch clock_ = new();

    public long Frames { get; private set; }

    public double TotalMicroseconds => clock_.Elapsed.TotalMicroseconds;

    public int LinesTaken { get; private set; }

    public void ResetTiming()
    {
        clock_.Reset();
        Frames = 0;
        LinesTaken = 0;
    }

    protected override void OnUpdate()
    {
        // Start resumes without clearing, so the total grows over frames until ResetTiming.
        clock_.Start();
        base.OnUpdate();
        clock_.Stop();
        Frames++;
        while (GetStdErrLine() is not null) LinesTaken++;
    }
}
