using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>Plays a recording in a loop: its times count from the first message, one loop per recording length.</summary>
public sealed class RecordedMotion : IMotionSource
{
    // gap between the last message and the repeat of the first, so a loop keeps the recording's pace
    const double LOOP_GAP = 1.0 / 60;

    readonly (double Seconds, OscMessage Message)[] messages_;
    readonly double length_;

    /// <summary>A player over messages sorted by time.</summary>
    public RecordedMotion(IReadOnlyList<(double Seconds, OscMessage Message)> messages)
    {
        if (messages.Count == 0) throw new ArgumentException("the recording holds no messages");
        var start = messages[0].Seconds;
        messages_ = messages.Select(m => (m.Seconds - start, m.Message)).ToArray();
        length_ = messages_[^1].Seconds + LOOP_GAP;
    }

    /// <summary>Length of one loop in seconds.</summary>
    public double Length => length_;

    /// <inheritdoc/>
    public void Collect(double from, double to, List<OscMessage> into)
    {
        if (to <= from) return;
        var loop = Math.Floor(from / length_);
        for (var offset = loop * length_; offset <= to; offset += length_)
            foreach (var (seconds, message) in messages_)
            {
                var at = offset + seconds;
                if (at > from && at <= to) into.Add(message);
            }
    }
}
