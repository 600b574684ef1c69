namespace Orvane.Tracking.Pipeline;

/// <summary>The person's own left or right (not the picture's).</summary>
public enum BodySide
{
    /// <summary>The person's left.</summary>
    Left,

    /// <summary>The person's right.</summary>
    Right,
}
