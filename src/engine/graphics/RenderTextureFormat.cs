namespace Orvane;

/// <summary>Colour format of a <see cref="RenderTexture"/>; it decides the layout asynchronous read-back reports.</summary>
public enum RenderTextureFormat
{
    /// <summary>Alpha, red, green, blue, 8 bits each.</summary>
    ARGB32 = 0,

    /// <summary>Red, green, blue, alpha, 8 bits each.</summary>
    RGBA32 = 1,

    /// <summary>Blue, green, red, alpha, 8 bits each.</summary>
    BGRA32 = 20,

    /// <summary>The device's default colour format (<see cref="RenderTexture.DefaultFormat"/>).</summary>
    Default = 7,
}
