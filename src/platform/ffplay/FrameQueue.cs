namespace Orvane.Platform.Ffplay;

/// <summary>
/// The decoded pictures waiting to be shown, bounded: the reader rents a picture (waiting while all are
/// queued), fills and pushes it; the display takes the oldest and gives it back. The pictures are reused,
/// so a playback holds <see cref="CAPACITY"/> of them whatever its length.
/// </summary>
public sealed class FrameQueue
{
    /// <summary>Pictures queued or being filled at most: enough to ride out a late decode, little enough to stay close to the clock.</summary>
    public const int CAPACITY = 4;

    // A rent waits in steps this long, so a stopped run is noticed.
    const int WAIT_STEP_MS = 20;

    readonly object lock_ = new();
    readonly Queue<VideoFrame> ready_ = new();
    readonly Stack<VideoFrame> free_ = new();

    /// <summary>A queue with all its pictures allocated up front, all free.</summary>
    public FrameQueue()
    {
        for (var i = 0; i < CAPACITY; i++) free_.Push(new VideoFrame());
    }

    /// <summary>Pictures queued.</summary>
    public int Count
    {
        get { lock (lock_) return ready_.Count; }
    }

    /// <summary>Reader thread: a free picture of that size, or null once giveUp holds.</summary>
    public VideoFrame? Rent(int width, int height, Func<bool> giveUp)
    {
        lock (lock_)
        {
            while (free_.Count == 0)
            {
                if (giveUp()) return null;
                Monitor.Wait(lock_, WAIT_STEP_MS);
            }
            var frame = free_.Pop();
            if (frame.Data.Length != width * height * 4) frame.Data = new byte[width * height * 4];
            frame.Width = width;
            frame.Height = height;
            return frame;
        }
    }

    /// <summary>Reader thread: gives back a rented picture that was not filled.</summary>
    public void Return(VideoFrame frame)
    {
        lock (lock_)
        {
            free_.Push(frame);
            Monitor.PulseAll(lock_);
        }
    }

    /// <summary>Reader thread: queues a filled picture.</summary>
    public void Push(VideoFrame frame)
    {
        lock (lock_) ready_.Enqueue(frame);
    }

    /// <summary>The oldest queued picture and the one after it (either may be null); nothing is removed.</summary>
    public (VideoFrame? First, VideoFrame? Second) Peek()
    {
        lock (lock_)
        {
            if (ready_.Count == 0) return (null, null);
            using var e = ready_.GetEnumerator();
            e.MoveNext();
            var first = e.Current;
            return (first, e.MoveNext() ? e.Current : null);
        }
    }

    /// <summary>Removes the oldest queued picture and makes it free again.</summary>
    public void Pop()
    {
        lock (lock_)
        {
            if (ready_.Count == 0) return;
            free_.Push(ready_.Dequeue());
            Monitor.PulseAll(lock_);
        }
    }

    /// <summary>Drops every queued picture.</summary>
    public void Flush()
    {
        lock (lock_)
        {
            while (ready_.Count > 0) free_.Push(ready_.Dequeue());
            Monitor.PulseAll(lock_);
        }
    }
}
