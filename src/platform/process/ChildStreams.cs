namespace Orvane.Platform.Processes;

/// <summary>The standard streams of a child that the parent takes over; the others stay the parent's.</summary>
[Flags]
public enum ChildStreams
{
    None = 0,
    Input = 1,
    Output = 2,
    Error = 4,
}
