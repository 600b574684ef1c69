namespace Orvane;

/// <summary>
/// One rasterised glyph set: for glyph i its code point, metrics and atlas rectangle (top-left origin,
/// padding excluded), and the atlas pixels (RGBA, white with coverage as alpha, rows bottom first).
/// </summary>
sealed record RasterizedGlyphs(int[] Codepoints, GlyphMetrics[] Metrics, Rect[] Sources, int Width, int Height, byte[] Pixels);
