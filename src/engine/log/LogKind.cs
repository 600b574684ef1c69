namespace Orvane;

/// <summary>Severity of an engine log message.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
