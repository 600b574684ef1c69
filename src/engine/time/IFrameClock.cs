namespace Orvane;

/// <summary>Source of the engine's time: real (a stopwatch) or a fixed step for tests.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Elapsed { get; }

    /// <summary>Called once per frame, before <see cref="Elapsed"/> is read for the frame.</summary>
    void Tick();

    /// <summary>Whether the frame loop should pace itself to the target frame rate.</summary>
    bool Paced { get; }
}
