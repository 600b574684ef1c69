namespace Orvane;

/// <summary>The side a filled <see cref="Image"/> grows from.</summary>
public enum FillOrigin
{
    /// <summary>Grows from the left edge.</summary>
    Left,

    /// <summary>Grows from the right edge.</summary>
    Right,
}
