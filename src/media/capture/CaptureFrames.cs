namespace Reelbridge.Capture;

/// <summary>
/// The latest grabbed frame of each video source (by capture id), shared by the main thread, which stores
/// frames, and the writers, which send the latest one again and again. A frame's array is never changed while
/// it is stored; once replaced and no writer holds it, it goes back to a small pool, so grabbing allocates no
/// frame arrays in steady state. Each frame carries the moment it was grabbed (Stopwatch ticks), where the
/// recording's sound is cut. Every store and take is made under the lock of this object, which a store pulses.
/// </summary>
public sealed class CaptureFrames
{
    // A frame per source being written, one stored, one being filled: a few spare arrays are enough.
    const int MAX_POOLED = 8;

    readonly Dictionary<int, byte[]> latest_ = new();
    readonly Dictionary<int, byte[]> writing_ = new();
    readonly List<byte[]> free_ = new();
    readonly Dictionary<int, long> latestSerial_ = new();
    readonly Dictionary<int, long> lastWrittenSerial_ = new();
    readonly Dictionary<int, (long Grabbed, long Stored)> ticks_ = new();
    long serial_;

    /// <summary>Main thread: an array of exactly length bytes to fill (contents undefined).</summary>
    public byte[] Rent(int length)
    {
        lock (this)
        {
            // Sources of different sizes share the pool: take one of the right size, leave the others.
            var at = free_.FindLastIndex(f => f.Length == length);
            if (at >= 0)
            {
                var frame = free_[at];
                free_.RemoveAt(at);
                return frame;
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Main thread: makes the frame the latest of the source; the one it replaces is reused once no writer holds it.</summary>
    public void Store(int captureId, byte[] frame) => Store(captureId, frame, System.Diagnostics.Stopwatch.GetTimestamp());

    /// <summary>Main thread: as <see cref="Store(int, byte[])"/>, for a frame grabbed at the given Stopwatch ticks.</summary>
    public void Store(int captureId, byte[] frame, long grabTicks)
    {
        lock (this)
        {
            if (latest_.TryGetValue(captureId, out var old) && !ReferenceEquals(old, frame)
                && !(writing_.TryGetValue(captureId, out var held) && ReferenceEquals(held, old)))
                Recycle(old);
            latest_[captureId] = frame;
            latestSerial_[captureId] = ++serial_;
            ticks_[captureId] = (grabTicks, System.Diagnostics.Stopwatch.GetTimestamp());
            Monitor.PulseAll(this);
        }
    }

    /// <summary>
    /// Writer thread: the latest frame of the source, held until <see cref="EndWrite"/>; null when none was stored.
    /// isNew is false when it is the frame this writer sent last time (a repeat).
    /// </summary>
    public byte[]? BeginWrite(int captureId, out bool isNew) => BeginWrite(captureId, out isNew, out _, out _);

    /// <summary>
    /// Writer thread: as <see cref="BeginWrite(int, out bool)"/>, with the moments (Stopwatch ticks) the frame was
    /// grabbed and stored.
    /// </summary>
    public byte[]? BeginWrite(int captureId, out bool isNew, out long grabTicks, out long storeTicks)
    {
        lock (this)
        {
            isNew = false;
            grabTicks = storeTicks = 0;
            if (!latest_.TryGetValue(captureId, out var frame)) return null;
            (grabTicks, storeTicks) = ticks_[captureId];
            writing_[captureId] = frame;
            // Arrays are reused, so a repeat is told by the serial of the store, not by the reference.
            var serial = latestSerial_[captureId];
            isNew = !(lastWrittenSerial_.TryGetValue(captureId, out var last) && last == serial);
            lastWrittenSerial_[captureId] = serial;
            return frame;
        }
    }

    /// <summary>
    /// Writer thread: waits at most timeoutMs until the source has a frame this writer has not sent; true when it has.
    /// </summary>
    public bool WaitForNew(int captureId, int timeoutMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (this)
        {
            // Stores of other sources pulse too: wait again for what is left of the time.
            while (!HasNew(captureId))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(this, (int)left)) break;
            }
            return HasNew(captureId);
        }
    }

    /// <summary>Any thread: wakes writers waiting for a frame (the run is ending).</summary>
    public void WakeAll()
    {
        lock (this) Monitor.PulseAll(this);
    }

    bool HasNew(int captureId) =>
        latestSerial_.TryGetValue(captureId, out var serial) && !(lastWrittenSerial_.TryGetValue(captureId, out var last) && last == serial);

    /// <summary>Writer thread: the frame has been written; it is reused when it is no longer the latest.</summary>
    public void EndWrite(int captureId, byte[] frame)
    {
        lock (this)
        {
            if (writing_.TryGetValue(captureId, out var held) && ReferenceEquals(held, frame)) writing_.Remove(captureId);
            if (!(latest_.TryGetValue(captureId, out var current) && ReferenceEquals(current, frame))) Recycle(frame);
        }
    }

    void Recycle(byte[] frame)
    {
        if (free_.Count >= MAX_POOLED) free_.RemoveAt(0);
        free_.Add(frame);
    }
}
