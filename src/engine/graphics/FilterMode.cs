namespace Orvane;

/// <summary>How a texture is sampled when drawn scaled. Blits always take the nearest texel, so they stay exact.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel.</summary>
    Point,

    /// <summary>A blend of the four nearest texels (smoother when scaled).</summary>
    Bilinear,
}
