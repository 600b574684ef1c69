namespace Orvane.Platform.Ffplay;

/// <summary>
/// The decoded samples between the audio reader (one writer thread) and the engine's audio callback (one
/// reader thread), bounded, without a lock: positions only grow, each side publishes its own. Every run of
/// the decoder marks where its samples begin and at which media time, so the reader can tell the time of
/// what it takes. A flush (after a seek) is a position the reader skips to; the writer counts it as read.
/// </summary>
public sealed class AudioRing
{
    /// <summary>Where one decoder run's samples begin.</summary>
    public sealed record RunMark(long Position, double StartPts, int Serial);

    readonly float[] buffer_;
    readonly int samplesPerSecond_;
    long written_, read_, flushTo_;
    volatile RunMark? mark_;

    /// <summary>A ring holding the given seconds of interleaved samples.</summary>
    public AudioRing(int sampleRate, int channels, double seconds)
    {
        samplesPerSecond_ = sampleRate * channels;
        buffer_ = new float[(int)Math.Ceiling(samplesPerSecond_ * seconds)];
    }

    /// <summary>Capacity in samples (all channels).</summary>
    public int Capacity => buffer_.Length;

    /// <summary>Samples waiting to be read.</summary>
    public long Count => Volatile.Read(ref written_) - EffectiveRead();

    long EffectiveRead() => Math.Max(Volatile.Read(ref read_), Volatile.Read(ref flushTo_));

    /// <summary>Writer: the next samples belong to a new run that starts at that media time.</summary>
    public void BeginRun(double startPts, int serial) => mark_ = new RunMark(Volatile.Read(ref written_), startPts, serial);

    /// <summary>Writer: copies in as much as fits; returns the count taken.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        var w = Volatile.Read(ref written_);
        var free = (int)(buffer_.Length - (w - EffectiveRead()));
        var n = Math.Min(free, samples.Length);
        var at = (int)(w % buffer_.Length);
        var first = Math.Min(n, buffer_.Length - at);
        samples[..first].CopyTo(buffer_.AsSpan(at));
        samples[first..n].CopyTo(buffer_);
        Volatile.Write(ref written_, w + n);
        return n;
    }

    /// <summary>
    /// Reader: takes up to target.Length samples; returns the count and the media time of the first one
    /// with the serial of its run (NaN and no serial change when nothing was taken).
    /// </summary>
    public int Read(Span<float> target, out double pts, out int serial)
    {
        var r = EffectiveRead();
        var w = Volatile.Read(ref written_);
        var n = (int)Math.Min(target.Length, w - r);
        var mark = mark_;
        pts = double.NaN;
        serial = mark?.Serial ?? 0;
        if (n <= 0)
        {
            Volatile.Write(ref read_, r);
            return 0;
        }
        if (mark is not null && r >= mark.Position) pts = mark.StartPts + (double)(r - mark.Position) / samplesPerSecond_;
        var at = (int)(r % buffer_.Length);
        var first = Math.Min(n, buffer_.Length - at);
        buffer_.AsSpan(at, first).CopyTo(target);
        buffer_.AsSpan(0, n - first).CopyTo(target[first..]);
        Volatile.Write(ref read_, r + n);
        return n;
    }

    /// <summary>Drops everything written so far (any thread, once the writer of the old run has stopped).</summary>
    public void Flush() => Volatile.Write(ref flushTo_, Volatile.Read(ref written_));
}
