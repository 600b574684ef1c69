using System.Collections.Concurrent;

namespace Reelbridge.Player;

/// <summary>
/// Frame arrays handed back after upload, for the readers to fill again: at 1080p a frame is 8 MB, and
/// allocating one per frame keeps the collector busy with the large-object heap. Any thread.
/// </summary>
internal sealed class FramePool
{
    // A few frames in flight per stream are enough; more would only hold memory.
    const int MAX_POOLED = 6;

    readonly ConcurrentBag<byte[]> free_ = new();

    /// <summary>An array of exactly length bytes (contents undefined).</summary>
    internal byte[] Rent(int length)
    {
        while (free_.TryTake(out var frame))
            if (frame.Length == length) return frame;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Gives a frame back once nothing refers to it any more.</summary>
    internal void Return(byte[] frame)
    {
        if (free_.Count < MAX_POOLED) free_.Add(frame);
    }
}
