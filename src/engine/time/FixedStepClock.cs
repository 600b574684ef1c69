namespace Orvane;

/// <summary>A clock that advances by exactly one step per frame, for tests that need exact frame timing.</summary>
public sealed class FixedStepClock(double step) : IFrameClock
{
    long ticks_ = -1;

    /// <summary>Seconds per frame.</summary>
    public double Step { get; } = step;

    /// <inheritdoc />
    public double Elapsed => Math.Max(0, ticks_) * Step;

    /// <inheritdoc />
    public void Tick() => ticks_++;

    /// <inheritdoc />
    public bool Paced => false;
}
