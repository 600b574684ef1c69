using System.Diagnostics;

namespace Orvane;

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class RealClock : IFrameClock
{
    readonly Stopwatch watch_ = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Elapsed => watch_.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public void Tick() { }

    /// <inheritdoc />
    public bool Paced => true;
}
