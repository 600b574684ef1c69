namespace Orvane.Tracking.Pipeline;

/// <summary>
/// A one-euro low-pass filter of one value: the cut-off rises with the value's speed, so a still landmark is
/// steady (strong smoothing) while a fast one follows without lag.
/// </summary>
public sealed class OneEuroFilter(float minCutoff, float beta, float derivativeCutoff)
{
    bool started_;
    float value_, speed_;
    double time_;

    /// <summary>The filtered value of a sample taken at <paramref name="time"/> seconds.</summary>
    public float Filter(float value, double time)
    {
        if (!started_)
        {
            (value_, speed_, time_, started_) = (value, 0, time, true);
            return value;
        }
        // a repeated or older timestamp gives no speed to measure: the last output stands
        if (time <= time_) return value_;
        var rate = (float)(1 / (time - time_));
        time_ = time;
        var speed = (value - value_) * rate;
        speed_ += Alpha(rate, derivativeCutoff) * (speed - speed_);
        var cutoff = minCutoff + beta * MathF.Abs(speed_);
        value_ += Alpha(rate, cutoff) * (value - value_);
        return value_;
    }

    /// <summary>Forgets the history: the next sample passes unchanged.</summary>
    public void Reset() => started_ = false;

    static float Alpha(float rate, float cutoff) => 1f / (1f + rate / (2 * MathF.PI * cutoff));
}
