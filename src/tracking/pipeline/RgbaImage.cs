namespace Orvane.Tracking.Pipeline;

/// <summary>
/// RGBA pixels as the tracker receives them: rows bottom first (the engine's texture order). Stages address it
/// top first, y down, as the models and landmarks do; the row order is turned here and nowhere else.
/// </summary>
public readonly struct RgbaImage
{
    /// <summary>An image over the bytes; throws when they are fewer than the size needs.</summary>
    public RgbaImage(byte[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"an image needs a size, not {width}x{height}");
        if (pixels.Length < width * height * 4) throw new ArgumentException($"{pixels.Length} bytes for a {width}x{height} RGBA image");
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>RGBA bytes, rows bottom first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Byte offset of the pixel at column x of row y counted from the top.</summary>
    public int Offset(int x, int y) => ((Height - 1 - y) * Width + x) * 4;
}
