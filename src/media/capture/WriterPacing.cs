using System.Diagnostics;

namespace Reelbridge.Capture;

/// <summary>
/// The pace of one capture writer: unit n is due at start + n / rate, measured from a fixed start so that the
/// truncated sleeps never add up. Once the counter passes twice <see cref="FfmpegCaptureImpBase.DELETE_TIME"/>
/// worth of units, start and n move on by (int)(rate x 10) units, so the numbers stay small.
/// Warning: the writers' output rate and the rebase both hang on this loop; the pacing tests pin them down.
/// </summary>
public sealed class WriterPacing
{
    readonly double rate_;
    readonly int step_;
    readonly Func<double> nowMs_;
    readonly Action<int> sleep_;
    double startMs_;
    long n_;

    /// <summary>Paces at rate units per second on the wall clock.</summary>
    public WriterPacing(double rate) : this(rate, WallClockMs(), Thread.Sleep) { }

    /// <summary>Paces on a given clock (milliseconds) and sleep, so tests can drive time.</summary>
    public WriterPacing(double rate, Func<double> nowMs, Action<int> sleep)
    {
        if (!(rate > 0) || double.IsInfinity(rate)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "a writer's rate must be a positive number");
        rate_ = rate;
        step_ = (int)(rate * FfmpegCaptureImpBase.DELETE_TIME);
        nowMs_ = nowMs;
        sleep_ = sleep;
        startMs_ = nowMs();
    }

    /// <summary>Units counted since the last rebase.</summary>
    public long Count => n_;

    /// <summary>Starts counting afresh: the next unit is due one interval after now plus delayMs.</summary>
    public void Restart(double delayMs)
    {
        startMs_ = nowMs_() + delayMs;
        n_ = 0;
    }

    /// <summary>Lets go of units that were due: the schedule moves on by that many, keeping its phase.</summary>
    public void MoveOn(long units) => startMs_ += units * 1000 / rate_;

    /// <summary>Units that were due by now and have not been counted (0 when on time).</summary>
    public long Behind => Math.Max(0, (long)Math.Floor((nowMs_() - startMs_) * rate_ / 1000) - n_);

    /// <summary>
    /// Counts one unit written and sleeps until the next is due, less earlyUnits of an interval, or until isEnd
    /// holds. A writer behind its schedule returns at once, so it catches up.
    /// </summary>
    public void Next(Func<bool> isEnd, double earlyUnits = 0)
    {
        n_++;
        if (n_ > rate_ * 2 * FfmpegCaptureImpBase.DELETE_TIME)
        {
            // Moved by exactly the units dropped, so a rate such as 29.97 keeps its phase.
            startMs_ += step_ * 1000 / rate_;
            n_ -= step_;
        }
        while (true)
        {
            var due = MsUntilNext(-earlyUnits);
            if (due <= 0) return;
            sleep_((int)Math.Ceiling(due));
            if (isEnd()) return;
        }
    }

    /// <summary>Milliseconds until the next unit is due, shifted by the given part of an interval (negative: past).</summary>
    public double MsUntilNext(double shiftUnits) => (n_ + shiftUnits) * 1000 / rate_ - (nowMs_() - startMs_);

    static Func<double> WallClockMs()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalMilliseconds;
    }
}
