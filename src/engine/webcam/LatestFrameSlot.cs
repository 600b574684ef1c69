namespace Orvane;

/// <summary>
/// The newest frame of a producer thread, taken by the main thread: a frame not taken before the next one
/// arrives is replaced (and counted), so a slow consumer never builds a backlog. Two buffers are swapped
/// under one short lock; no allocation per frame.
/// </summary>
public sealed class LatestFrameSlot
{
    readonly object lock_ = new();
    byte[] front_;
    byte[] back_;
    bool fresh_;

    /// <summary>A slot for frames of this many bytes.</summary>
    public LatestFrameSlot(int frameBytes)
    {
        if (frameBytes <= 0) throw new ArgumentOutOfRangeException(nameof(frameBytes));
        FrameBytes = frameBytes;
        front_ = new byte[frameBytes];
        back_ = new byte[frameBytes];
    }

    /// <summary>Bytes of one frame.</summary>
    public int FrameBytes { get; }

    /// <summary>Frames replaced before the consumer took them (any thread).</summary>
    public long Overwritten => Interlocked.Read(ref overwritten_);

    long overwritten_;

    /// <summary>Producer thread: the buffer to fill with the next frame; hand it back with <see cref="Publish"/>.</summary>
    public byte[] BeginWrite()
    {
        lock (lock_) return back_;
    }

    /// <summary>Producer thread: the buffer from <see cref="BeginWrite"/> holds a whole frame.</summary>
    public void Publish()
    {
        lock (lock_)
        {
            (front_, back_) = (back_, front_);
            if (fresh_) Interlocked.Increment(ref overwritten_);
            fresh_ = true;
        }
    }

    /// <summary>Consumer: hands the newest frame to the action if one arrived since the last take. The producer waits meanwhile.</summary>
    public bool TryTake(Action<byte[]> use)
    {
        lock (lock_)
        {
            if (!fresh_) return false;
            fresh_ = false;
            use(front_);
            return true;
        }
    }
}
