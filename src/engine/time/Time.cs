namespace Orvane;

/// <summary>The frame clocks. Values change only at the start of each frame (main thread).</summary>
public static class Time
{
    static IFrameClock clock_ = new RealClock();

    /// <summary>Seconds the last frame took (frame clock).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Same as <see cref="DeltaTime"/>; there is no time scale.</summary>
    public static float UnscaledDeltaTime => DeltaTime;

    /// <summary>Frame clock: seconds since start-up at the start of this frame.</summary>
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
    }

    internal static void BeginFrame()
    {
        clock_.Tick();
        var now = clock_.Elapsed;
        DeltaTime = FrameCount == 0 ? 0f : (float)(now - Now);
        Now = now;
        FrameCount++;
    }
}
