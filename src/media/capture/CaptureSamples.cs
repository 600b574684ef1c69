using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Reelbridge.Capture;

/// <summary>
/// Samples of each audio source (by capture id) not yet written, appended by the engine's audio thread and
/// drained by the writers. Each source remembers when its recent blocks arrived (Stopwatch ticks), so the
/// recording can cut its sound at the moment of a video frame and a writer can tell a silent source from a
/// late one. The map is guarded by its own lock and each source by a lock on itself; no call holds both.
/// </summary>
public sealed class CaptureSamples
{
    // Arrival times kept per source: about 10 s of engine blocks, more than any start-up takes.
    const int HISTORY = 512;

    sealed class Source
    {
        internal readonly List<float> samples_ = new();
        // Samples appended since the run began; the list holds the last samples_.Count of them.
        internal long appended_;
        internal readonly long[] blockTicks_ = new long[HISTORY];
        internal readonly long[] blockEnds_ = new long[HISTORY];
        internal int blocks_;

        internal long FirstInList => appended_ - samples_.Count;

        // appended_ count at the end of the last block that arrived at or before ticks (0 when none did).
        internal long AppendedAt(long ticks)
        {
            for (var i = blocks_ - 1; i >= Math.Max(0, blocks_ - HISTORY); i--)
                if (blockTicks_[i % HISTORY] <= ticks) return blockEnds_[i % HISTORY];
            return blocks_ > HISTORY ? blockEnds_[blocks_ % HISTORY] : 0;
        }

        // Arrival of the block that holds sample position (or the oldest remembered one).
        internal long TicksOf(long position)
        {
            var oldest = Math.Max(0, blocks_ - HISTORY);
            for (var i = oldest; i < blocks_; i++)
                if (blockEnds_[i % HISTORY] > position) return blockTicks_[i % HISTORY];
            return blocks_ > 0 ? blockTicks_[(blocks_ - 1) % HISTORY] : 0;
        }
    }

    readonly Dictionary<int, Source> sources_ = new();

    Source SourceOf(int captureId)
    {
        lock (sources_)
        {
            if (!sources_.TryGetValue(captureId, out var source)) sources_.Add(captureId, source = new Source());
            return source;
        }
    }

    Source? Find(int captureId)
    {
        lock (sources_) return sources_.GetValueOrDefault(captureId);
    }

    /// <summary>Audio thread: appends the block, or as many zeros as it holds while the recording is silent; wakes the writer.</summary>
    public void Append(int captureId, ReadOnlySpan<float> data, bool asSilence)
    {
        var source = SourceOf(captureId);
        lock (source)
        {
            var list = source.samples_;
            var start = list.Count;
            CollectionsMarshal.SetCount(list, start + data.Length);
            var added = CollectionsMarshal.AsSpan(list)[start..];
            if (asSilence) added.Clear();
            else data.CopyTo(added);
            source.appended_ += data.Length;
            source.blockTicks_[source.blocks_ % HISTORY] = Stopwatch.GetTimestamp();
            source.blockEnds_[source.blocks_ % HISTORY] = source.appended_;
            source.blocks_++;
            Monitor.PulseAll(source);
        }
    }

    /// <summary>Any thread: samples waiting for the source.</summary>
    public int Count(int captureId)
    {
        if (Find(captureId) is not { } source) return 0;
        lock (source) return source.samples_.Count;
    }

    /// <summary>
    /// Writer thread: moves every waiting sample of the source into buffer (grown when too small) and returns how
    /// many, with the arrivals (Stopwatch ticks) of the blocks the first and the last of them came in; the lock is
    /// held only for the copy.
    /// </summary>
    public int Drain(int captureId, ref float[] buffer, out long firstArrival, out long lastArrival)
    {
        firstArrival = lastArrival = 0;
        if (Find(captureId) is not { } source) return 0;
        lock (source)
        {
            var list = source.samples_;
            var count = list.Count;
            if (count == 0) return 0;
            firstArrival = source.TicksOf(source.FirstInList);
            lastArrival = source.TicksOf(source.appended_ - 1);
            if (buffer.Length < count) buffer = new float[Math.Max(count, buffer.Length * 2)];
            list.CopyTo(0, buffer, 0, count);
            list.RemoveRange(0, count);
            return count;
        }
    }

    /// <summary>Writer thread: <see cref="Drain(int, ref float[], out long, out long)"/> without the arrivals.</summary>
    public int Drain(int captureId, ref float[] buffer) => Drain(captureId, ref buffer, out _, out _);

    /// <summary>Writer thread: waits until the source has samples, at most timeoutMs; true when it has.</summary>
    public bool WaitForSamples(int captureId, int timeoutMs)
    {
        var source = SourceOf(captureId);
        lock (source)
        {
            if (source.samples_.Count > 0) return true;
            Monitor.Wait(source, Math.Max(0, timeoutMs));
            return source.samples_.Count > 0;
        }
    }

    /// <summary>Any thread: wakes writers waiting for samples (the run is ending).</summary>
    public void WakeAll()
    {
        Source[] all;
        lock (sources_) all = sources_.Values.ToArray();
        foreach (var source in all)
            lock (source) Monitor.PulseAll(source);
    }

    /// <summary>Any thread: drops the samples waiting for the source.</summary>
    public void Discard(int captureId)
    {
        if (Find(captureId) is not { } source) return;
        lock (source) source.samples_.Clear();
    }

    /// <summary>
    /// Any thread: drops, for every source, the samples of the blocks that arrived before the given moment
    /// (Stopwatch ticks), so each source's sound begins where a video frame was grabbed.
    /// </summary>
    public void DiscardArrivedBefore(long ticks)
    {
        Source[] all;
        lock (sources_) all = sources_.Values.ToArray();
        foreach (var source in all)
            lock (source)
            {
                var drop = source.AppendedAt(ticks) - source.FirstInList;
                if (drop > 0) source.samples_.RemoveRange(0, (int)Math.Min(drop, source.samples_.Count));
            }
    }
}
