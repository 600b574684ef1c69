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
    sealed class State
    {
        public volatile bool Opened;
        public volatile bool Done;
    }

    readonly Dictionary<string, State> states_ = new();

    /// <summary>Main thread, when the pipe is made (before its reader starts).</summary>
    internal void Add(string path)
    {
        lock (states_) states_.Add(path, new State());
    }

    /// <summary>Reader thread: the whole life of one FIFO. The file is deleted however reading ended.</summary>
    internal void Run(string path, Func<bool> isEnd, Action<Stream> read)
    {
        State state;
        lock (states_) state = states_[path];
        try
        {
            if (!AndroidNamedPipe.WaitUntilExists(path, isEnd)) return;
            using var stream = AndroidNamedPipe.OpenForReading(path);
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
