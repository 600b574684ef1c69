namespace Orvane;

/// <summary>Routine yield: resume after this many seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; } = seconds;
}
