namespace Orvane;

/// <summary>How a <see cref="UIImage"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>A horizontal part of the rectangle, <see cref="UIImage.FillAmount"/> of its width.</summary>
    Filled,
}
