namespace Orvane;

/// <summary>
/// Native render events: a callback pointer and an event number queued by <see cref="Graphics.IssuePluginEvent"/>,
/// run in order in the native-events pass of the render step (on the main thread, which is this engine's render
/// thread). The callback is a C-convention function taking the event number.
/// </summary>
internal static class NativeRenderEvents
{
    static readonly object lock_ = new();
    static readonly List<(IntPtr callback, int eventId)> queue_ = new();
    static readonly List<(IntPtr callback, int eventId)> running_ = new();

    internal static void Enqueue(IntPtr callback, int eventId)
    {
        lock (lock_) queue_.Add((callback, eventId));
    }

    internal static unsafe void Run()
    {
        lock (lock_)
        {
            running_.AddRange(queue_);
            queue_.Clear();
        }
        foreach (var (callback, eventId) in running_)
            ((delegate* unmanaged<int, void>)callback)(eventId);
        running_.Clear();
    }

    internal static void Reset()
    {
        lock (lock_) queue_.Clear();
        running_.Clear();
    }
}
