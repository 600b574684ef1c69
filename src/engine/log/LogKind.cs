namespace Orvane;

/// <summary>Severity of an engine log message.</summary>
public enum LogKind
{
    /// <summary>Progress worth a line; no action needed.</summary>
    Info,
    /// <summary>Something went wrong and was worked around.</summary>
    Warning,
    /// <summary>Something failed; what depended on it did not happen.</summary>
    Error,
    /// <summary>An exception that was caught and logged with its stack trace.</summary>
    Exception,
}
