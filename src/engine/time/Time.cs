namespace Orvane;

/// <summary>
/// The frame clocks. Values change only at the start of each frame (main thread). While the application is
/// paused the frame clock stands still; the first frame after resuming advances by the last delta before the
/// pause, so nothing driven by the frame clock sees the paused span.
/// </summary>
public static class Time
{
    static IFrameClock clock_ = new RealClock();
    static bool held_, resuming_;
    static float deltaBeforeHold_;

    /// <summary>Clock seconds left out of the frame clock: the paused spans.</summary>
    static double excluded_;

    /// <summary>Seconds the last frame took (frame clock).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Frame clock: seconds since start-up at the start of this frame, paused spans left out.</summary>
    public static double Now { get; private set; }

    /// <summary>Real time since start-up, read when asked (any thread).</summary>
    public static double RealtimeSinceStartup => clock_.Elapsed;

    /// <summary>Frames begun since start-up (the first frame is 1).</summary>
    public static int FrameCount { get; private set; }

    /// <summary>The clock in use.</summary>
    public static IFrameClock Clock => clock_;

    internal static void Reset(IFrameClock clock)
    {
        clock_ = clock;
        DeltaTime = 0;
        Now = 0;
        FrameCount = 0;
        held_ = resuming_ = false;
        deltaBeforeHold_ = 0;
        excluded_ = 0;
    }

    /// <summary>Stops (true) or restarts (false) the frame clock from the next frame on.</summary>
    internal static void Hold(bool held)
    {
        if (held == held_) return;
        held_ = held;
        if (held) deltaBeforeHold_ = DeltaTime;
        resuming_ = !held;
    }

    internal static void BeginFrame()
    {
        clock_.Tick();
        var now = clock_.Elapsed - excluded_;
        if (FrameCount == 0) DeltaTime = 0f;
        else if (held_ || resuming_)
        {
            var delta = held_ ? 0f : Math.Min(deltaBeforeHold_, (float)(now - Now));
            excluded_ += now - (Now + delta);
            now = Now + delta;
            DeltaTime = delta;
        }
        else DeltaTime = (float)(now - Now);
        resuming_ = false;
        Now = now;
        FrameCount++;
    }
}
