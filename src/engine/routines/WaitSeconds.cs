namespace Orvane;

/// <summary>Routine yield: resume after this many seconds of the frame clock.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; } = seconds;
}
