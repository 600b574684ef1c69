namespace Orvane;

/// <summary>
/// Limited-range YUV to RGB: luma 16..235 and chroma 16..240 around 128 become full-range RGB through the
/// matrix's luma weights. Both devices use these coefficients (the GL device in its YUV program, the CPU
/// device in <see cref="ToRgba"/>), so both show the same colours. Chroma is taken from the sample under the
/// pixel (the rule of <see cref="Yuv420"/>), as ffmpeg's own conversion does.
/// </summary>
internal static class YuvToRgb
{
    /// <summary>One output channel: weights of Y, U, V (in levels) and the constant, so c = wy*Y + wu*U + wv*V + k.</summary>
    internal readonly record struct Row(float Y, float U, float V, float Offset);

    /// <summary>The rows giving R, G and B in levels (0..255) from Y, U, V in levels.</summary>
    internal static (Row R, Row G, Row B) Rows(YuvMatrix matrix)
    {
        var (kr, kb) = matrix == YuvMatrix.Bt709 ? (0.2126, 0.0722) : (0.299, 0.114);
        var kg = 1 - kr - kb;
        const double luma = 255.0 / 219, chroma = 255.0 / 224;
        double rv = 2 * (1 - kr) * chroma, bu = 2 * (1 - kb) * chroma;
        double gu = -bu * kb / kg, gv = -rv * kr / kg;
        Row Make(double y, double u, double v) => new((float)y, (float)u, (float)v, (float)(-16 * y - 128 * (u + v)));
        return (Make(luma, 0, rv), Make(luma, gu, gv), Make(luma, bu, 0));
    }

    /// <summary>Converts a whole picture in the <see cref="Yuv420"/> layout into RGBA 8-bit (alpha 255), rows bottom first.</summary>
    internal static void ToRgba(ReadOnlySpan<byte> planes, int width, int height, YuvMatrix matrix, Span<byte> rgba)
    {
        var (cw, ch) = Yuv420.ChromaSize(width, height);
        var yPlane = planes[..(width * height)];
        var uPlane = planes.Slice(width * height, cw * ch);
        var vPlane = planes.Slice(width * height + cw * ch, cw * ch);
        var (r, g, b) = Rows(matrix);
        // 16.16 fixed point: the same rounding as the float form to within a level, at a fraction of its cost.
        int ly = Fixed(r.Y), rv = Fixed(r.V), gu = Fixed(g.U), gv = Fixed(g.V), bu = Fixed(b.U);
        var columns = new int[width];
        for (var x = 0; x < width; x++) columns[x] = Yuv420.ChromaColumn(x, width);
        for (var row = 0; row < height; row++)
        {
            var yRow = yPlane.Slice(row * width, width);
            var c = Yuv420.ChromaRow(row, height) * cw;
            var uRow = uPlane.Slice(c, cw);
            var vRow = vPlane.Slice(c, cw);
            var o = rgba.Slice(row * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var luma = (yRow[x] - 16) * ly + (1 << 15);
                int u = uRow[columns[x]] - 128, v = vRow[columns[x]] - 128;
                o[x * 4] = Clamp((luma + rv * v) >> 16);
                o[x * 4 + 1] = Clamp((luma + gu * u + gv * v) >> 16);
                o[x * 4 + 2] = Clamp((luma + bu * u) >> 16);
                o[x * 4 + 3] = 255;
            }
        }
    }

    static int Fixed(float f) => (int)MathF.Round(f * 65536);

    static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
