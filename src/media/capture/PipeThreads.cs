using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// The pipe threads of one byte-pipe object: started named and guarded (nothing but a log line leaves a
/// thread), and joined against one deadline so that a stop never holds the main thread for long.
/// </summary>
internal sealed class PipeThreads
{
    readonly List<Thread> threads_;
    readonly string owner_;
    int running_;

    /// <param name="threads">the list the object publishes as its <c>Threads</c>; guarded by itself.</param>
    /// <param name="owner">the object's name in log lines.</param>
    internal PipeThreads(List<Thread> threads, string owner)
    {
        threads_ = threads;
        owner_ = owner;
    }

    /// <summary>True while a thread started here has not ended (joined or not; any thread).</summary>
    internal bool AnyRunning => Volatile.Read(ref running_) > 0;

    /// <summary>Starts a background thread running body and adds it to the list.</summary>
    internal Thread Start(string name, Action body)
    {
        Interlocked.Increment(ref running_);
        var thread = new Thread(() => Guarded(name, body)) { Name = name, IsBackground = true };
        lock (threads_) threads_.Add(thread);
        thread.Start();
        return thread;
    }

    void Guarded(string name, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            // An error escaping a thread would end the whole app; the pipe thread ends instead.
            Log.Exception(e, $"{owner_}: pipe thread \"{name}\" ended on an error");
        }
        finally
        {
            Interlocked.Decrement(ref running_);
        }
    }

    /// <summary>
    /// Main thread: waits until every thread has ended or timeoutMs has passed, then clears the list.
    /// Threads still running are logged with what still holds them; they end when ffmpeg closes its pipes.
    /// </summary>
    internal void JoinAndClear(int timeoutMs, string stillRunningReason)
    {
        Thread[] all;
        lock (threads_) all = threads_.ToArray();
        var deadline = Environment.TickCount64 + timeoutMs;
        var late = new List<string>();
        foreach (var thread in all)
        {
            var left = (int)Math.Max(0, deadline - Environment.TickCount64);
            if (!thread.Join(left)) late.Add(thread.Name ?? "pipe thread");
        }
        lock (threads_) threads_.Clear();
        if (late.Count > 0)
            Log.Warning($"{owner_}: {late.Count} pipe thread(s) still running after {timeoutMs} ms ({string.Join(", ", late)}): {stillRunningReason}");
    }
}
