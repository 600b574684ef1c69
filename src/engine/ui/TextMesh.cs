using System.Numerics;

namespace Orvane;

/// <summary>The laid-out text of a <see cref="Text"/>: glyph boxes with colours, and the atlas they come from.</summary>
public sealed class TextMesh
{
    /// <summary>Glyphs in reading order (spaces and line breaks have none).</summary>
    public List<TextGlyph> Glyphs { get; } = new();

    /// <summary>The visible characters that were laid out (tags removed), lines joined with "\n".</summary>
    public string LaidOutText { get; set; } = "";

    /// <summary>Number of lines.</summary>
    public int LineCount { get; set; }

    /// <summary>Extent of the text in canvas units.</summary>
    public Vector2 Extent { get; set; }

    /// <summary>Atlas the glyphs are drawn from.</summary>
    public GlyphAtlas? Atlas { get; set; }

    /// <summary>Canvas units per atlas pixel.</summary>
    public float UnitsPerPixel { get; set; } = 1;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        Glyphs.Clear();
        LaidOutText = "";
        LineCount = 0;
        Extent = Vector2.Zero;
        Atlas = null;
    }
}
