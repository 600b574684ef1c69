namespace Orvane;

/// <summary>The side a filled <see cref="UIImage"/> grows from.</summary>
public enum FillOrigin
{
    /// <summary>Grows from the left edge.</summary>
    Left,

    /// <summary>Grows from the right edge.</summary>
    Right,
}
