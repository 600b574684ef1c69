/*
 * Tests text layout against a real font: glyph choice, atlas growth, colour tags, alignment,
 * wrapping and the caching of finished layouts. Most tests go through Laid, which puts a text on a
 * 1:1 canvas and builds its mesh at once, so they can read Mesh without running a frame. The
 * caching test steps frames instead, because it counts how often the normal frame path populates
 * the mesh. A host must be running before any text is created.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

[Collection("Engine")]
public class TextTests
{
    static Text Laid(string content, float w = 600, float h = 200, TextAlignment align = TextAlignment.UpperLeft, float size = 24)
    {
        var canvas = UITestKit.PixelCanvas();
        var text = UIFactory.CreateText("Text", canvas.Transform, content, size, align).At(0, 0, w, h);
        // Lays the text out right away; without it the callers would read the mesh before any
        // frame had filled it.
        text.BuildNow();
        return text;
    }

    [Fact]
    public void ChineseAndLatinGetRealGlyphsFromTheCjkFont()
    {
        using var host = TestHost.Start();
        var text = Laid("Hi 中文 OK");
        Assert.Contains("wqy", FontLibrary.FontPath ?? "", StringComparison.OrdinalIgnoreCase);
        Assert.True(text.Mesh.Atlas!.HasFont);
        Assert.Equal("Hi 中文 OK", text.Mesh.LaidOutText);
        // Spaces stay in LaidOutText but produce no glyph, so eight characters give six glyphs,
        // and index 1 is "i" and index 2 is "中".
        Assert.Equal(new[] { 'H', 'i', '中', '文', 'O', 'K' }, text.Mesh.Glyphs.Select(g => (char)g.Codepoint));
        var zhong = text.Mesh.Glyphs[2];
        var i = text.Mesh.Glyphs[1];
        // A CJK glyph is a full em wide; a Latin "i" is narrow. Boxes of a missing glyph would be equal.
        Assert.InRange(zhong.Size.X, 15, 26);
        Assert.True(i.Size.X < zhong.Size.X / 2, $"i {i.Size.X} vs 中 {zhong.Size.X}");
        // Compares each glyph with its successor: on a single line x must strictly increase.
        Assert.True(text.Mesh.Glyphs.Zip(text.Mesh.Glyphs.Skip(1)).All(p => p.First.Position.X < p.Second.Position.X));
    }

    [Fact]
    public void NewCodePointsExtendTheAtlas()
    {
        using var host = TestHost.Start();
        var text = Laid("abc");
        var atlas = text.Mesh.Atlas!;
        var glyphs = atlas.GlyphCount;
        var builds = atlas.Builds;
        // Assigning equal text and building again must not rebuild the atlas.
        text.Content = "abc";
        text.BuildNow();
        Assert.Equal(builds, atlas.Builds);
        text.Content = "训练开始";
        text.BuildNow();
        // Four distinct characters that "abc" did not bring in, so the count grows by exactly 4.
        Assert.Equal(glyphs + 4, atlas.GlyphCount);
        Assert.True(atlas.TryGetSource('练', out var src) && src.Width > 0);
    }

    [Fact]
    public void ColourTagsColourTheirGlyphsOnly()
    {
        using var host = TestHost.Start();
        var text = Laid("a<color=#FF0016>bc</color>d");
        Assert.Equal("abcd", text.Mesh.LaidOutText);
        var colours = text.Mesh.Glyphs.Select(g => g.Color).ToArray();
        // Null stands for the element's own colour. The glyphs run a, b, c, d, so just indices 1
        // and 2 carry the tag's colour.
        Assert.Null(colours[0]);
        Assert.Equal(new Color32(0xFF, 0x00, 0x16, 0xFF), (Color32)colours[1]!.Value);
        Assert.Equal(colours[1], colours[2]);
        Assert.Null(colours[3]);
        // With parsing off, the same content must show its tags as literal characters.
        text.RichText = false;
        text.BuildNow();
        Assert.Equal("a<color=#FF0016>bc</color>d", text.Mesh.LaidOutText);
    }

    public static TheoryData<TextAlignment, float, float> Alignments => new()
    {
        // fraction of the free width and height left before the text
        { TextAlignment.UpperLeft, 0, 0 },
        { TextAlignment.MiddleCenter, 0.5f, 0.5f },
        { TextAlignment.LowerRight, 1, 1 },
        { TextAlignment.UpperCenter, 0.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void AlignmentPlacesTheTextBlockInItsRectangle(TextAlignment alignment, float fx, float fy)
    {
        using var host = TestHost.Start();
        var left = Laid("HH", 600, 200, TextAlignment.UpperLeft).Mesh;
        var text = Laid("HH", 600, 200, alignment).Mesh;
        // Space left over once the text block is placed; the alignment decides how much of it goes
        // before the text. With an extent of 40x30, MiddleCenter would shift by (280, 85).
        var free = new Vector2(600, 200) - text.Extent;
        // Measured against an upper-left copy of the same text, so the glyph's own offset inside
        // its line cancels out.
        var shift = text.Glyphs[0].Position - left.Glyphs[0].Position;
        Assert.Equal(free.X * fx, shift.X, 2);
        Assert.Equal(free.Y * fy, shift.Y, 2);
    }

    [Fact]
    public void LongTextWrapsAtSpacesAndBetweenChineseCharacters()
    {
        using var host = TestHost.Start();
        var latin = Laid("alpha beta gamma delta", 130).Mesh;
        Assert.True(latin.LineCount > 1);
        var words = new[] { "alpha", "beta", "gamma", "delta" };
        // Each piece must be a whole word, which proves that no break fell inside one. Trim allows
        // for a space left at a break.
        Assert.All(latin.LaidOutText.Split('\n'), line => Assert.All(line.Trim().Split(' '), w => Assert.Contains(w, words)));
        // One pixel of tolerance over the width of 130.
        Assert.All(latin.Glyphs, g => Assert.True(g.Position.X + g.Size.X <= 131, $"{(char)g.Codepoint} ends at {g.Position.X + g.Size.X}"));

        var chinese = Laid("一二三四五六七八九十", 100).Mesh;
        Assert.True(chinese.LineCount >= 2, chinese.LaidOutText);
        Assert.All(chinese.Glyphs, g => Assert.True(g.Position.X + g.Size.X <= 101));
        // Characters of equal width fill full lines equally. This needs the second line to be full
        // as well: if six fitted on a line, ten would split 6 and 4 and the check would fail.
        Assert.Equal(chinese.LaidOutText.Split('\n')[0].Length, chinese.LaidOutText.Split('\n')[1].Length);
        Assert.Equal("一二三四五六七八九十", chinese.LaidOutText.Replace("\n", ""));
        // Far wider than the text, so the second line can come just from the explicit newline.
        var unwrapped = Laid("line one\nline two", 1000).Mesh;
        Assert.Equal(2, unwrapped.LineCount);
    }

    [Fact]
    public void TextIsLaidOutOnceUntilSomethingChanges()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var text = UIFactory.CreateText("Text", canvas.Transform, "steady", 20).At(0, 0, 300, 50);
        // Added to the object that At has already placed, so the counter is laid out in a sized
        // rectangle.
        var counter = text.SceneObject.AddComponent<CountingText>();
        counter.Content = "steady";
        host.Step(3);
        // Three frames but one layout: unchanged frames must reuse the mesh.
        Assert.Equal(1, counter.Populations);
        counter.FontSize = 30;
        host.Step(2);
        Assert.Equal(2, counter.Populations);
        // A new size can move the line breaks, so it has to invalidate the layout just as a font
        // change does.
        counter.Rect.Size = new Vector2(200, 50);
        host.Step();
        Assert.Equal(3, counter.Populations);
    }

    /// <summary>
    /// Counts calls at the point where the mesh is filled, then lets the base class do the real
    /// layout.
    /// </summary>
    sealed class CountingText : Text
    {
        public int Populations;

        protected override void PopulateMesh(TextMesh mesh)
        {
            Populations++;
            base.PopulateMesh(mesh);
        }
    }
}
