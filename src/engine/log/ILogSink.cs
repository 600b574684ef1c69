namespace Orvane;

/// <summary>A destination of engine log lines (console, file). Called under the log lock.</summary>
public interface ILogSink : IDisposable
{
    /// <summary>Writes one message.</summary>
    void Write(string text, string stackTrace, LogKind kind);
}
