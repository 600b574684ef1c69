namespace Orvane;

/// <summary>Routine yield: resume after rendering, when the finished game view can be copied.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The shared instance (the yield carries no state).</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
