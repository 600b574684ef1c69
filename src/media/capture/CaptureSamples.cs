using System.Runtime.InteropServices;

namespace Reelbridge.Capture;

/// <summary>
/// Samples of each audio source (by capture id) not yet written, appended by the engine's audio thread and
/// drained by the writers. The map is guarded by its own lock and each list by a lock on itself; no call holds
/// both at once.
/// </summary>
public sealed class CaptureSamples
{
    readonly Dictionary<int, List<float>> lists_ = new();

    /// <summary>Any thread: the source's list, made when missing.</summary>
    List<float> ListOf(int captureId)
    {
        lock (lists_)
        {
            if (!lists_.TryGetValue(captureId, out var list)) lists_.Add(captureId, list = new List<float>());
            return list;
        }
    }

    /// <summary>Audio thread: appends the block, or as many zeros as it holds while the recording is silent.</summary>
    public void Append(int captureId, ReadOnlySpan<float> data, bool asSilence)
    {
        var list = ListOf(captureId);
        lock (list)
        {
            var start = list.Count;
            CollectionsMarshal.SetCount(list, start + data.Length);
            var added = CollectionsMarshal.AsSpan(list)[start..];
            if (asSilence) added.Clear();
            else data.CopyTo(added);
        }
    }

    /// <summary>Any thread: samples waiting for the source.</summary>
    public int Count(int captureId)
    {
        List<float>? list;
        lock (lists_) lists_.TryGetValue(captureId, out list);
        if (list is null) return 0;
        lock (list) return list.Count;
    }

    /// <summary>
    /// Writer thread: moves every waiting sample of the source into buffer (grown when too small) and returns
    /// how many; the list's lock is held only for the copy.
    /// </summary>
    public int Drain(int captureId, ref float[] buffer)
    {
        List<float>? list;
        lock (lists_) lists_.TryGetValue(captureId, out list);
        if (list is null) return 0;
        lock (list)
        {
            var count = list.Count;
            if (count == 0) return 0;
            if (buffer.Length < count) buffer = new float[Math.Max(count, buffer.Length * 2)];
            list.CopyTo(0, buffer, 0, count);
            list.RemoveRange(0, count);
            return count;
        }
    }

    /// <summary>Any thread: drops the samples waiting for the source.</summary>
    public void Discard(int captureId)
    {
        List<float>? list;
        lock (lists_) lists_.TryGetValue(captureId, out list);
        if (list is null) return;
        lock (list) list.Clear();
    }

    /// <summary>Any thread: drops the samples waiting for every source but the latest keepOf(capture id) of each.</summary>
    public void DiscardAllBut(Func<int, int> keepOf)
    {
        KeyValuePair<int, List<float>>[] all;
        lock (lists_) all = lists_.ToArray();
        foreach (var (captureId, list) in all)
        {
            var keep = Math.Max(0, keepOf(captureId));
            lock (list)
                if (list.Count > keep) list.RemoveRange(0, list.Count - keep);
        }
    }
}
