namespace Orvane;

/// <summary>Placement of one glyph at its atlas' base size, in pixels: box offset from the pen and line top, box size, advance.</summary>
public readonly record struct GlyphMetrics(float OffsetX, float OffsetY, float Width, float Height, float Advance);
