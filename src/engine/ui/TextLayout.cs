using System.Numerics;
using System.Text;

namespace Orvane;

/// <summary>
/// Lays text out in a rectangle: colour runs, line breaks, greedy wrapping (at spaces, and between CJK
/// characters, which need no spaces), alignment. Metrics come from the glyph atlas of the size the text
/// is drawn at, so what is measured is what is drawn.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size (which, as the rasteriser counts it, already spans ascent to descent).</summary>
    public const float LineHeightFactor = 1.05f;

    readonly record struct Item(int Codepoint, Color? Color, float X, float Advance, GlyphMetrics Metrics);

    /// <summary>Fills the mesh with the text laid out in a rectangle of the size (canvas units) at the pixel scale.</summary>
    public static void Build(string text, TextSettings settings, Vector2 rectSize, float pixelScale, TextMesh mesh)
    {
        mesh.Clear();
        var fontSize = MathF.Max(1, settings.FontSize);
        var runs = settings.RichText ? RichText.Parse(text) : new List<TextRun> { new(text, null) };
        var visible = new StringBuilder();
        foreach (var r in runs) visible.Append(r.Text);

        var atlas = FontLibrary.AtlasFor(fontSize * MathF.Max(pixelScale, 0.01f));
        atlas.Require(visible.ToString());
        var units = fontSize / atlas.BaseSize;
        mesh.Atlas = atlas;
        mesh.UnitsPerPixel = units;

        var lines = BreakLines(runs, atlas, units, settings.Wrap ? rectSize.X : float.PositiveInfinity);
        var lineHeight = fontSize * LineHeightFactor * settings.LineSpacing;
        var totalHeight = lines.Count * lineHeight;
        var (hAlign, vAlign) = Fractions(settings.Alignment);
        var top = (rectSize.Y - totalHeight) * vAlign;
        var extentX = 0f;
        var laidOut = new StringBuilder();

        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = VisibleWidth(line);
            extentX = MathF.Max(extentX, width);
            var left = (rectSize.X - width) * hAlign;
            var lineTop = top + li * lineHeight + (lineHeight - fontSize) / 2;
            if (li > 0) laidOut.Append('\n');
            foreach (var it in line)
            {
                laidOut.Append(char.ConvertFromUtf32(it.Codepoint));
                var m = it.Metrics;
                if (it.Codepoint == ' ' || m.Width <= 0 || m.Height <= 0) continue;
                mesh.Glyphs.Add(new TextGlyph(it.Codepoint,
                    new Vector2(left + it.X + m.OffsetX * units, lineTop + m.OffsetY * units),
                    new Vector2(m.Width * units, m.Height * units), it.Color));
            }
        }
        mesh.LaidOutText = laidOut.ToString();
        mesh.LineCount = lines.Count;
        mesh.Extent = new Vector2(extentX, totalHeight);
    }

    /// <summary>Width of a single line of text at a font size (tags ignored when rich).</summary>
    public static float MeasureWidth(string text, float fontSize, bool rich = true)
    {
        var mesh = new TextMesh();
        Build(text, new TextSettings(fontSize, TextAlignment.UpperLeft, false, rich), new Vector2(0, 0), 1, mesh);
        return mesh.Extent.X;
    }

    static List<List<Item>> BreakLines(List<TextRun> runs, GlyphAtlas atlas, float units, float maxWidth)
    {
        var lines = new List<List<Item>> { new() };
        var line = lines[0];
        var pen = 0f;
        var breakAt = -1; // index in the line where a wrapped line may start

        foreach (var run in runs)
        {
            var s = run.Text;
            for (var i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    lines.Add(line = new List<Item>());
                    pen = 0;
                    breakAt = -1;
                    continue;
                }
                if (cp == '\t') cp = ' ';
                var m = atlas.Metrics(cp);
                var advance = m.Advance * units;
                var wide = IsWide(cp);
                if (wide && line.Count > 0) breakAt = line.Count;

                if (pen + advance > maxWidth + 0.01f && line.Count > 0 && cp != ' ')
                {
                    var moved = breakAt > 0 ? line.GetRange(breakAt, line.Count - breakAt) : new List<Item>();
                    if (breakAt > 0) line.RemoveRange(breakAt, line.Count - breakAt);
                    lines.Add(line = new List<Item>());
                    pen = 0;
                    foreach (var it in moved)
                    {
                        line.Add(it with { X = pen });
                        pen += it.Advance;
                    }
                    breakAt = -1;
                }
                line.Add(new Item(cp, run.Color, pen, advance, m));
                pen += advance;
                if (cp == ' ' || wide) breakAt = line.Count;
            }
        }
        return lines;
    }

    static float VisibleWidth(List<Item> line)
    {
        for (var i = line.Count - 1; i >= 0; i--)
            if (line[i].Codepoint != ' ') return line[i].X + line[i].Advance;
        return 0;
    }

    /// <summary>Scripts written without spaces (CJK and friends) may wrap between any two characters.</summary>
    static bool IsWide(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    static (float h, float v) Fractions(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft => (0, 0),
        TextAlignment.UpperCenter => (0.5f, 0),
        TextAlignment.UpperRight => (1, 0),
        TextAlignment.MiddleLeft => (0, 0.5f),
        TextAlignment.MiddleCenter => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1, 0.5f),
        TextAlignment.LowerLeft => (0, 1),
        TextAlignment.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
