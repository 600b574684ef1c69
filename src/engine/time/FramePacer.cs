namespace Orvane;

/// <summary>
/// Paces frames to a target rate on an absolute schedule: each frame is due one period after the previous one was
/// due, so a sleep that ends late (or early) is made up by the next frame and the rate holds without spinning out
/// the last millisecond. A frame behind by more than a period, or a rate raised so the schedule lies too far ahead,
/// starts the schedule again from that frame. Main thread.
/// </summary>
internal sealed class FramePacer
{
    double due_ = double.NegativeInfinity;

    /// <summary>Whole milliseconds to sleep after a frame that started at frameStart (seconds), now being now, at fps frames a second.</summary>
    internal int SleepMilliseconds(double frameStart, double now, int fps)
    {
        var period = 1.0 / fps;
        if (frameStart - due_ > period || due_ - frameStart > period) due_ = frameStart;
        due_ += period;
        var left = due_ - now;
        // Rounded down: a frame that starts a little early is made up by the next one's wait.
        return left > 0 ? (int)(left * 1000) : 0;
    }

    /// <summary>Forgets the schedule (a new engine start).</summary>
    internal void Reset() => due_ = double.NegativeInfinity;
}
