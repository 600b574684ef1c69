using System.Collections.Concurrent;

namespace Orvane;

/// <summary>Lets worker threads hand work to the main thread; posted work runs at the start of the next frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue_ = new();
    static int mainThreadId_ = Environment.CurrentManagedThreadId;

    /// <summary>True on the engine's main thread.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId_;

    /// <summary>Queues an action for the main thread (any thread).</summary>
    public static void Post(Action action) => queue_.Enqueue(action);

    internal static void Bind()
    {
        mainThreadId_ = Environment.CurrentManagedThreadId;
        queue_.Clear();
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal static void Drain()
    {
        var n = queue_.Count;
        for (var i = 0; i < n && queue_.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }
}
