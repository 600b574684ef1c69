namespace Orvane;

/// <summary>
/// The planar 4:2:0 layout textures take YUV pictures in: the Y plane (width x height bytes), then the U and
/// the V plane (each half the size, rounded up), one byte a sample, every plane packed and bottom row first
/// like all texture bytes. A pixel takes the chroma sample under its centre with the chroma plane stretched
/// over the picture (what nearest sampling of the plane gives): the 2x2 block of the pixel for even sizes, and
/// with odd ones ffmpeg's nearest-sample rule too, but for the middle row of heights of 4n + 3, which ffmpeg,
/// counting from the top, gives the chroma row above.
/// </summary>
public static class Yuv420
{
    /// <summary>Width and height of each chroma plane.</summary>
    public static (int Width, int Height) ChromaSize(int width, int height) => ((width + 1) / 2, (height + 1) / 2);

    /// <summary>Bytes of a whole picture: the three planes.</summary>
    public static int FrameBytes(int width, int height)
    {
        var (cw, ch) = ChromaSize(width, height);
        return width * height + 2 * cw * ch;
    }

    /// <summary>Copies a picture with the rows of each plane turned (top first to bottom first, or back).</summary>
    internal static void CopyTurned(ReadOnlySpan<byte> from, Span<byte> to, int width, int height)
    {
        var (cw, ch) = ChromaSize(width, height);
        TurnPlane(from, to, width, height);
        TurnPlane(from[(width * height)..], to[(width * height)..], cw, ch);
        TurnPlane(from[(width * height + cw * ch)..], to[(width * height + cw * ch)..], cw, ch);
    }

    static void TurnPlane(ReadOnlySpan<byte> from, Span<byte> to, int width, int rows)
    {
        for (var r = 0; r < rows; r++) from.Slice(r * width, width).CopyTo(to.Slice((rows - 1 - r) * width, width));
    }

    /// <summary>The chroma column under pixel column x.</summary>
    internal static int ChromaColumn(int x, int width) => Nearest(x, width, (width + 1) / 2);

    /// <summary>The chroma row (bottom first) under pixel row r (bottom first).</summary>
    internal static int ChromaRow(int r, int height) => Nearest(r, height, (height + 1) / 2);

    // Integer form of floor((i + 0.5) * chroma / size): exact where the float form would fall on a boundary.
    static int Nearest(int i, int size, int chroma) => (int)((2L * i + 1) * chroma / (2L * size));
}
