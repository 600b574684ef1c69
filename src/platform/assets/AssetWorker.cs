namespace Orvane.Platform.Assets;

/// <summary>Runs one blocking job on a named worker thread and hands its result to the main thread.</summary>
public static class AssetWorker
{
    /// <summary>
    /// Runs <paramref name="work"/> on a new thread named <paramref name="threadName"/>; <paramref name="done"/>
    /// gets the result or the error text on the main thread (next frame).
    /// </summary>
    public static void Run<T>(string threadName, Func<T> work, Action<T?, string?> done)
    {
        var thread = new Thread(() =>
        {
            T? result = default;
            string? error = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = AssetOperation.IsExpectedFault(e) ? e.Message : e.ToString();
            }
            MainThread.Post(() => done(result, error));
        })
        {
            IsBackground = true,
            Name = threadName,
        };
        thread.Start();
    }
}
