using Orvane.Platform.Processes;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// A FIFO input that the playback reads itself: a pipe can be read only once, so its first bytes are kept for a
/// probe (which tells the streams the input really has, so the decoder never asks for a kind that is absent)
/// and then handed to the decoder's standard input ahead of the rest. A pump thread reads the FIFO into a
/// bounded queue; once the decoder is attached, a feeder thread writes the queue into its input and closes it at
/// the end. The FIFO is held open for writing until the first bytes came, so the writer's open never waits and
/// the end of its data is still seen.
/// </summary>
public sealed class PipeInput : IDisposable
{
    const int READ_BYTES = 64 * 1024;
    // Read ahead of the decoder at most this much: enough for a probe, bounded for memory.
    const long MAX_QUEUED_BYTES = 4 * 1024 * 1024;
    // The threads end once the writer lets go; a writer that holds the pipe open without writing delays that.
    const int THREAD_END_WAIT_MS = 2000;
    const int WAIT_STEP_MS = 10;

    readonly object lock_ = new();
    readonly FileStream holder_, read_;
    readonly Queue<byte[]> queue_ = new();
    readonly PlaybackLog log_;
    readonly int playbackId_;
    readonly Thread pump_;
    Thread? feeder_;
    long queuedBytes_;
    volatile bool ended_, disposed_;
    bool holderReleased_;

    PipeInput(FileStream holder, FileStream read, PlaybackLog log, int playbackId)
    {
        holder_ = holder;
        read_ = read;
        log_ = log;
        playbackId_ = playbackId;
        pump_ = new Thread(Pump) { Name = $"{FfplayEngineThreads.PREFIX} {playbackId} input", IsBackground = true };
        pump_.Start();
    }

    /// <summary>Opens the FIFO at path for reading (never waits for its writer) and starts the pump.</summary>
    /// <exception cref="IOException">the FIFO could not be opened.</exception>
    public static PipeInput Open(string path, PlaybackLog log, int playbackId)
    {
        FileStream? holder = null;
        try
        {
            holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            return new PipeInput(holder, read, log, playbackId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            holder?.Dispose();
            throw new IOException($"the pipe \"{path}\" could not be opened: {e.Message}", e);
        }
    }

    /// <summary>The writer has closed its end: no more bytes will come.</summary>
    public bool Ended => ended_;

    /// <summary>Waits until at least that many bytes are queued, the input ended, or giveUp holds; false for the last.</summary>
    public bool WaitForBytes(long bytes, Func<bool> giveUp)
    {
        lock (lock_)
        {
            while (queuedBytes_ < bytes && !ended_)
            {
                if (giveUp()) return false;
                Monitor.Wait(lock_, WAIT_STEP_MS);
            }
            return true;
        }
    }

    /// <summary>Writes the bytes queued so far (the start of the input, before <see cref="Attach"/>) into a file for a probe.</summary>
    public void SaveStart(string path)
    {
        lock (lock_)
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            foreach (var chunk in queue_) file.Write(chunk);
        }
    }

    /// <summary>Hands the queued bytes and everything that follows to the decoder's input, which is closed at the end.</summary>
    public void Attach(StreamWriter sink)
    {
        feeder_ = new Thread(() => Feed(sink)) { Name = $"{FfplayEngineThreads.PREFIX} {playbackId_} feeder", IsBackground = true };
        feeder_.Start();
    }

    void Pump()
    {
        try
        {
            while (!disposed_)
            {
                var buffer = new byte[READ_BYTES];
                int n;
                try
                {
                    n = read_.Read(buffer, 0, buffer.Length);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    break;
                }
                if (n <= 0) break;
                lock (lock_)
                {
                    // The writer has its end now: without the holder the reads see its close as the end.
                    if (!holderReleased_)
                    {
                        holderReleased_ = true;
                        holder_.Dispose();
                    }
                    queue_.Enqueue(n == buffer.Length ? buffer : buffer[..n]);
                    queuedBytes_ += n;
                    Monitor.PulseAll(lock_);
                    while (queuedBytes_ > MAX_QUEUED_BYTES && !disposed_) Monitor.Wait(lock_, WAIT_STEP_MS);
                }
            }
        }
        finally
        {
            lock (lock_)
            {
                ended_ = true;
                Monitor.PulseAll(lock_);
            }
        }
    }

    // Writes to the writer's stream beneath it (nothing goes through the writer's own buffer), and closes it through
    // the writer, so the child's own clean-up finds it closed and has nothing left to flush.
    void Feed(StreamWriter sink)
    {
        try
        {
            while (!disposed_)
            {
                byte[] chunk;
                lock (lock_)
                {
                    while (queue_.Count == 0 && !ended_ && !disposed_) Monitor.Wait(lock_, WAIT_STEP_MS);
                    if (queue_.Count == 0) break;
                    chunk = queue_.Dequeue();
                    queuedBytes_ -= chunk.Length;
                    Monitor.PulseAll(lock_);
                }
                sink.BaseStream.Write(chunk);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The decoder has ended (or was stopped): what the writer still sends has nobody to go to.
        }
        finally
        {
            try
            {
                sink.Dispose();
            }
            catch (IOException)
            {
                // The decoder is gone already.
            }
        }
    }

    /// <summary>Stops both threads and closes the FIFO; a writer that holds the pipe without writing keeps the pump until it lets go.</summary>
    public void Dispose()
    {
        disposed_ = true;
        lock (lock_)
        {
            if (!holderReleased_)
            {
                holderReleased_ = true;
                holder_.Dispose();
            }
            Monitor.PulseAll(lock_);
        }
        if (feeder_ is { } feeder && !feeder.Join(THREAD_END_WAIT_MS)) log_.Warning("the decoder's input did not close in time");
        if (!pump_.Join(THREAD_END_WAIT_MS)) log_.Warning("the writer of the pipe still holds it open; its reader ends when it lets go");
        read_.Dispose();
    }
}
