using System.Collections.Concurrent;
using Orvane;
using Reelbridge.Capture;

namespace Reelbridge.Player;

/// <summary>
/// The FIFOs of one player run and their reader bodies: wait for the file, open it (blocking until ffmpeg
/// opens its end), read, close and delete. Remembers which readers got past their open so that a stop can
/// release those still waiting for an ffmpeg that never came.
/// </summary>
internal sealed class FifoReaders
{
    // The kernel's usual pipe buffer. Video pipes are enlarged to hold one frame where a frame is bigger
    // (fewer, larger reads), never more: what sits in a pipe runs ahead of the picture and of the clock.
    const int DEFAULT_PIPE_BYTES = 64 * 1024;

    /// <summary>The pipe buffer to ask for on a video pipe of that frame size; 0 keeps the default.</summary>
    internal static int VideoPipeBytes(int width, int height) =>
        width * height * 4 > DEFAULT_PIPE_BYTES ? width * height * 4 : 0;

    sealed class State
    {
        public volatile bool Opened;
        public volatile bool Done;
    }

    readonly Dictionary<string, State> states_ = new();

    /// <summary>
    /// Main thread, when the pipe is made (before its reader starts): records it as the stream's pipe and
    /// returns its path. A stream that has a pipe already is refused and the new FIFO deleted.
    /// </summary>
    internal string Add(ConcurrentDictionary<int, string> pipeFileNames, int streamId, string path)
    {
        if (!pipeFileNames.TryAdd(streamId, path))
        {
            AndroidNamedPipe.Delete(path);
            throw new InvalidOperationException($"stream {streamId} has a pipe already");
        }
        lock (states_) states_.Add(path, new State());
        return path;
    }

    /// <summary>
    /// Reader thread: the whole life of one FIFO. The file is deleted however reading ended. pipeBufferBytes
    /// above 0 asks for a bigger kernel buffer.
    /// </summary>
    internal void Run(string path, Func<bool> isEnd, Action<Stream> read, int pipeBufferBytes = 0)
    {
        State state;
        lock (states_) state = states_[path];
        try
        {
            if (!AndroidNamedPipe.WaitUntilExists(path, isEnd)) return;
            using var stream = AndroidNamedPipe.OpenForReading(path, pipeBufferBytes);
            state.Opened = true;
            read(stream);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"pipe reader \"{path}\"");
        }
        finally
        {
            state.Done = true;
            AndroidNamedPipe.Delete(path);
        }
    }

    /// <summary>Main thread: releases every reader still blocked in its open.</summary>
    internal void ReleaseWaiting()
    {
        KeyValuePair<string, State>[] all;
        lock (states_) all = states_.ToArray();
        foreach (var (path, state) in all)
            if (!state.Opened && !state.Done)
                AndroidNamedPipe.ReleaseBlockedReader(path, () => state.Opened || state.Done);
    }
}
