namespace Orvane.Platform.Processes;

/// <summary>The standard streams of a child that the parent takes over; the others stay the parent's.</summary>
[Flags]
public enum ChildStreams
{
    /// <summary>The child keeps all three of the parent's streams.</summary>
    None = 0,
    /// <summary>Standard input, written through <see cref="ChildProcess.StandardInput"/>.</summary>
    Input = 1,
    /// <summary>Standard output, read by the parent.</summary>
    Output = 2,
    /// <summary>Standard error, read by the parent.</summary>
    Error = 4,
}
