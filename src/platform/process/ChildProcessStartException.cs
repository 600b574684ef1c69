namespace Orvane.Platform.Processes;

/// <summary>A child that could not be started (program missing, not executable...).</summary>
public sealed class ChildProcessStartException : IOException
{
    public ChildProcessStartException(string program, string reason, Exception inner)
        : base($"could not start \"{program}\" ({reason})", inner)
    {
        Program = program;
        Reason = reason;
    }

    public string Program { get; }

    /// <summary>The system's reason, without the program name.</summary>
    public string Reason { get; }
}
