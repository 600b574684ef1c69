namespace Orvane;

/// <summary>Pixel layout of a <see cref="Texture2D"/>'s raw CPU bytes (rows bottom first).</summary>
public enum TextureFormat
{
    /// <summary>One byte of alpha per pixel.</summary>
    Alpha8 = 1,

    /// <summary>Red, green, blue: three bytes per pixel.</summary>
    RGB24 = 3,

    /// <summary>Red, green, blue, alpha: four bytes per pixel.</summary>
    RGBA32 = 4,

    /// <summary>Alpha, red, green, blue: four bytes per pixel.</summary>
    ARGB32 = 5,

    /// <summary>Blue, green, red, alpha: four bytes per pixel.</summary>
    BGRA32 = 14,

    /// <summary>Red only: one byte per pixel.</summary>
    R8 = 63,

    /// <summary>Red, green, blue, alpha as 32-bit floats: sixteen bytes per pixel.</summary>
    RGBAFloat = 20,
}
