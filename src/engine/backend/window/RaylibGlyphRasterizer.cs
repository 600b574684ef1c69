using Raylib_cs;

namespace Orvane;

/// <summary>
/// The glyph atlas's raylib calls: rasterises code points of a font on the CPU (raylib's TrueType
/// rasteriser needs no window, so the headless engine lays out and draws the same glyphs) and packs them
/// into one atlas image. Native memory is copied out and freed before returning.
/// </summary>
static unsafe class RaylibGlyphRasterizer
{
    /// <summary>Rasterises the code points at the pixel size with padding around each glyph; null when the font cannot be read.</summary>
    internal static RasterizedGlyphs? Rasterize(byte[] fontData, int baseSize, int[] codepoints, int padding)
    {
        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontData.Length, baseSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            try
            {
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
                try
                {
                    return Copy(glyphs, recs, codepoints.Length, image);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
            }
        }
    }

    static RasterizedGlyphs Copy(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        var values = new int[count];
        var metrics = new GlyphMetrics[count];
        var sources = new Rect[count];
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            values[i] = g.Value;
            metrics[i] = new GlyphMetrics(g.OffsetX, g.OffsetY, r.Width, r.Height, g.AdvanceX > 0 ? g.AdvanceX : r.Width);
            sources[i] = new Rect(r.X, r.Y, r.Width, r.Height);
        }
        return new RasterizedGlyphs(values, metrics, sources, image.Width, image.Height, ToRgba(image));
    }

    /// <summary>Copies the grey (or grey-alpha) atlas into RGBA, white with coverage as alpha, rows bottom first as engine textures keep them.</summary>
    static byte[] ToRgba(Image image)
    {
        int width = image.Width, height = image.Height;
        var bpp = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        var src = (byte*)image.Data;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = src + (long)y * width * bpp;
            var dst = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                pixels[dst] = pixels[dst + 1] = pixels[dst + 2] = 255;
                pixels[dst + 3] = row[x * bpp + bpp - 1];
            }
        }
        return pixels;
    }
}
