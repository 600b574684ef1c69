using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>Something that yields VMC messages over time.</summary>
public interface IMotionSource
{
    /// <summary>Adds the messages due in the time span (from, to], in seconds since sending began.</summary>
    void Collect(double from, double to, List<OscMessage> into);
}
