namespace Orvane;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>A horizontal part of the rectangle, <see cref="Image.FillAmount"/> of its width.</summary>
    Filled,
}
