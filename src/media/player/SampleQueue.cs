namespace Reelbridge.Player;

/// <summary>
/// Interleaved samples waiting for the audio callback, oldest first: a growing ring, so taking a block
/// from the front costs only the copy. Not thread-safe; the player guards it with its audio lock.
/// </summary>
internal sealed class SampleQueue
{
    float[] ring_ = new float[8192];
    int head_;

    /// <summary>Samples held.</summary>
    internal int Count { get; private set; }

    /// <summary>Samples taken out since the queue was made: what the audio callback has played.</summary>
    internal long Taken { get; private set; }

    /// <summary>The stream's pipe has ended: nothing more will be appended.</summary>
    internal bool Ended { get; set; }

    internal void Append(ReadOnlySpan<float> samples)
    {
        if (Count + samples.Length > ring_.Length) Grow(Count + samples.Length);
        var tail = (head_ + Count) % ring_.Length;
        var first = Math.Min(samples.Length, ring_.Length - tail);
        samples[..first].CopyTo(ring_.AsSpan(tail));
        samples[first..].CopyTo(ring_);
        Count += samples.Length;
    }

    /// <summary>Copies the oldest destination.Length samples into destination and removes them.</summary>
    internal void Take(Span<float> destination)
    {
        if (destination.Length > Count) throw new ArgumentOutOfRangeException(nameof(destination), $"{destination.Length} samples asked for, {Count} held");
        var first = Math.Min(destination.Length, ring_.Length - head_);
        ring_.AsSpan(head_, first).CopyTo(destination);
        ring_.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
        head_ = (head_ + destination.Length) % ring_.Length;
        Count -= destination.Length;
        Taken += destination.Length;
    }

    void Grow(int needed)
    {
        var size = ring_.Length;
        while (size < needed) size *= 2;
        var bigger = new float[size];
        // Unroll the ring into the new array.
        var count = Count;
        var first = Math.Min(count, ring_.Length - head_);
        ring_.AsSpan(head_, first).CopyTo(bigger);
        ring_.AsSpan(0, count - first).CopyTo(bigger.AsSpan(first));
        ring_ = bigger;
        head_ = 0;
    }
}
