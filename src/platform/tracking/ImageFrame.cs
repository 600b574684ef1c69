namespace Orvane.Platform.Tracking;

/// <summary>An image message of the tracker (the segmentation mask); frames compare by identity.</summary>
public sealed class ImageFrame(int width, int height, int channels, byte[] pixels)
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int Height { get; } = height;

    /// <summary>Bytes per pixel.</summary>
    public int Channels { get; } = channels;

    /// <summary>Pixel bytes, rows top first.</summary>
    public byte[] Pixels { get; } = pixels;
}
