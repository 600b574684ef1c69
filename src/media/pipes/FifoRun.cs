using Orvane;

namespace Reelbridge.Pipes;

/// <summary>
/// The FIFOs of one run and the bodies of the threads that use them. Each FIFO is registered when it is
/// made (before its thread starts); its thread then waits for it, opens it, runs the caller's loop, closes
/// it and deletes the file however the loop ended. The run remembers which ends got past their open, so
/// <see cref="ReleaseWaiting"/> can free the threads still blocked there when ffmpeg will not come.
/// No exception leaves a thread body: I/O errors go to the caller's handler, anything else is logged.
/// </summary>
public sealed class FifoRun
{
    sealed class End
    {
        public required bool IsWriter;
        public volatile bool Opened;
        public volatile bool Done;
    }

    readonly Dictionary<string, End> ends_ = new();

    /// <summary>Main thread, when the FIFO is made: registers its reader; returns the path.</summary>
    public string AddReader(string path) => Add(path, isWriter: false);

    /// <summary>Main thread, when the FIFO is made: registers its writer; returns the path.</summary>
    public string AddWriter(string path) => Add(path, isWriter: true);

    /// <summary>
    /// As <see cref="AddReader"/>, recording the FIFO as a stream's pipe. A stream that has a pipe already is
    /// refused and the new FIFO deleted.
    /// </summary>
    public string AddReader(IDictionary<int, string> pipeOfStream, int streamId, string path)
    {
        bool added;
        lock (pipeOfStream) added = pipeOfStream.TryAdd(streamId, path);
        if (!added)
        {
            Fifo.Delete(path);
            throw new InvalidOperationException($"stream {streamId} has a pipe already");
        }
        return AddReader(path);
    }

    string Add(string path, bool isWriter)
    {
        lock (ends_) ends_.Add(path, new End { IsWriter = isWriter });
        return path;
    }

    /// <summary>
    /// Reader thread: the whole life of the reading end. Waits for the file (giving up once isEnd holds),
    /// opens it, runs read, closes and deletes it. pipeBufferBytes above 0 asks for a bigger kernel buffer.
    /// </summary>
    public void Read(string path, Func<bool> isEnd, Action<Stream> read, int pipeBufferBytes = 0,
        Action<IOException>? onIoError = null)
    {
        if (EndOf(path, isWriter: false) is not { } end) return;
        try
        {
            if (!Fifo.WaitUntilExists(path, isEnd)) return;
            using var stream = Fifo.OpenForReading(path, pipeBufferBytes);
            end.Opened = true;
            read(stream);
        }
        catch (IOException e) when (onIoError is not null)
        {
            onIoError(e);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"pipe reader \"{path}\"");
        }
        finally
        {
            end.Done = true;
            Fifo.Delete(path);
        }
    }

    /// <summary>
    /// Writer thread: the whole life of the writing end. Opens the FIFO (blocking until ffmpeg reads it) with
    /// the large pipe buffer, runs write, closes and deletes it. A broken pipe (ffmpeg ended or was released)
    /// goes to onIoError.
    /// </summary>
    public void Write(string path, Action<Stream> write, Action<IOException>? onIoError = null)
    {
        if (EndOf(path, isWriter: true) is not { } end) return;
        try
        {
            using var stream = Fifo.OpenForWriting(path);
            end.Opened = true;
            write(stream);
        }
        catch (IOException e) when (onIoError is not null)
        {
            onIoError(e);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"pipe writer \"{path}\"");
        }
        finally
        {
            end.Done = true;
            Fifo.Delete(path);
        }
    }

    /// <summary>Any thread: true when the end of that FIFO got past its open.</summary>
    public bool IsOpened(string path)
    {
        lock (ends_) return ends_.TryGetValue(path, out var end) && end.Opened;
    }

    /// <summary>
    /// Main thread, once the run ends (or ffmpeg ended): releases every reader and writer still blocked in its
    /// open, so their threads finish and delete their files.
    /// </summary>
    public void ReleaseWaiting()
    {
        KeyValuePair<string, End>[] all;
        lock (ends_) all = ends_.ToArray();
        foreach (var (path, end) in all)
        {
            if (end.Opened || end.Done) continue;
            if (end.IsWriter) Fifo.ReleaseBlockedWriter(path, () => end.Opened || end.Done);
            else Fifo.ReleaseBlockedReader(path, () => end.Opened || end.Done);
        }
    }

    // A thread body must not throw: an unregistered pipe is a caller's fault, logged, and the thread ends.
    End? EndOf(string path, bool isWriter)
    {
        End? end;
        lock (ends_) ends_.TryGetValue(path, out end);
        if (end is not null && end.IsWriter == isWriter) return end;
        Log.Error($"the pipe \"{path}\" was not registered as a {(isWriter ? "writer" : "reader")} of this run");
        return null;
    }
}
