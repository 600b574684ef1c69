using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>Small RGBA pictures for the stages, painted top row first and stored bottom row first as frames are.</summary>
public static class Pictures
{
    public static RgbaImage Filled(int width, int height, byte r, byte g, byte b) => Painted(width, height, (_, _) => (r, g, b));

    public static RgbaImage Painted(int width, int height, Func<int, int, (byte R, byte G, byte B)> colourAt)
    {
        var pixels = new byte[width * height * 4];
        var image = new RgbaImage(pixels, width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colourAt(x, y);
                var o = image.Offset(x, y);
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = (r, g, b, 255);
            }
        return image;
    }
}
