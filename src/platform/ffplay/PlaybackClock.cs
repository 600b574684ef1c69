namespace Orvane.Platform.Ffplay;

/// <summary>
/// A media clock: the position it was last set to runs on with the wall clock until it is set again or
/// paused. Each setting carries the serial of the playback run it belongs to; read with another serial
/// (after a seek) it has no value (NaN), so nothing from before a seek is ever timed by it. Any thread:
/// the state is one immutable snapshot swapped whole.
/// </summary>
public sealed class PlaybackClock
{
    sealed record State(double Pts, double UpdatedAt, int Serial, bool Paused);

    readonly Func<double> now_;
    volatile State? state_;

    /// <summary>A clock over a wall clock in seconds.</summary>
    public PlaybackClock(Func<double> now) => now_ = now;

    /// <summary>The position for that serial; NaN when never set or set for another serial.</summary>
    public double Get(int serial)
    {
        var s = state_;
        if (s is null || s.Serial != serial) return double.NaN;
        return s.Paused ? s.Pts : s.Pts + (now_() - s.UpdatedAt);
    }

    /// <summary>True when the clock holds a position of that serial.</summary>
    public bool IsSet(int serial) => state_?.Serial == serial;

    /// <summary>Sets the position now, keeping the paused state.</summary>
    public void Set(double pts, int serial) => state_ = new State(pts, now_(), serial, state_?.Paused ?? false);

    /// <summary>Holds or releases the clock at the position it has now.</summary>
    public void SetPaused(bool paused)
    {
        var s = state_;
        if (s is null || s.Paused == paused) return;
        var pts = s.Paused ? s.Pts : s.Pts + (now_() - s.UpdatedAt);
        state_ = new State(pts, now_(), s.Serial, paused);
    }
}
