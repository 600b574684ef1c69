namespace Orvane.Platform.Processes;

/// <summary>A child that could not be started (program missing, not executable...).</summary>
public sealed class ChildProcessStartException : IOException
{
    /// <summary>A start of program that failed for the system's reason; inner is the runtime's exception.</summary>
    public ChildProcessStartException(string program, string reason, Exception inner)
        : base($"could not start \"{program}\" ({reason})", inner)
    {
        Program = program;
        Reason = reason;
    }

    /// <summary>The program that could not be started.</summary>
    public string Program { get; }

    /// <summary>The system's reason, without the program name.</summary>
    public string Reason { get; }
}
