using System.Diagnostics;

namespace Orvane;

/// <summary>
/// The engine log. Any thread may log; sinks are written under one lock, then the
/// <see cref="MessageReceived"/> event fires on the logging thread.
/// </summary>
public static class Log
{
    static readonly object gate_ = new();
    static readonly List<ILogSink> sinks_ = new();

    /// <summary>Raised for every message with its text, stack trace and kind.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Logs at information level.</summary>
    public static void Info(string text) => Write(text, string.Empty, LogKind.Info);

    /// <summary>Logs at warning level.</summary>
    public static void Warning(string text) => Write(text, string.Empty, LogKind.Warning);

    /// <summary>Logs at error level, with the caller's stack trace.</summary>
    public static void Error(string text) => Write(text, CallerStack(), LogKind.Error);

    /// <summary>Logs an exception at error level with its own stack trace.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(text, exception.ToString(), LogKind.Exception);
    }

    /// <summary>Adds a sink; it receives every later message.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate_) sinks_.Add(sink);
    }

    /// <summary>Removes and disposes every sink and every event subscriber (engine reset).</summary>
    public static void Reset()
    {
        lock (gate_)
        {
            foreach (var sink in sinks_) sink.Dispose();
            sinks_.Clear();
        }
        MessageReceived = null;
    }

    static void Write(string text, string stackTrace, LogKind kind)
    {
        lock (gate_)
        {
            foreach (var sink in sinks_)
            {
                try { sink.Write(text, stackTrace, kind); }
                catch (IOException) { /* a broken console or full disk must not take the caller down */ }
            }
        }
        MessageReceived?.Invoke(text, stackTrace, kind);
    }

    static string CallerStack() => new StackTrace(2, false).ToString();
}
