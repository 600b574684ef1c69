namespace Orvane.Tests.UI;

// The rasteriser is native code shared with the window backend: never beside a window test.
[Collection("Engine")]
public class FontTests
{
    [Fact]
    public void CollectionFaceIsExtractedAsAStandaloneFont()
    {
        var path = FontLocator.FindCjkFont();
        Assert.NotNull(path); // the set-up installs fonts-wqy-microhei
        var bytes = File.ReadAllBytes(path!);
        Assert.True(TrueTypeCollection.IsCollection(bytes), $"{path}: the set-up's CJK font is a collection");
        Assert.True(TrueTypeCollection.FaceCount(bytes) >= 1);
        var face = TrueTypeCollection.ExtractFace(bytes);
        Assert.False(TrueTypeCollection.IsCollection(face));
        // The face rasterises: a CJK glyph comes out with real ink, not an estimate.
        var atlas = new GlyphAtlas(face, 32);
        atlas.Require("中");
        Assert.True(atlas.HasFont);
        Assert.True(atlas.TryGetSource('中', out var box) && box.Width > 16 && box.Height > 16);
        atlas.Dispose();
    }

    [Fact]
    public void ThousandsOfCodePointsAllGetTheirOwnPlaceInTheAtlas()
    {
        var face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(FontLocator.FindCjkFont()!));
        using var atlas = new GlyphAtlas(face, 40);
        var text = string.Concat(Enumerable.Range(0x4E00, 2500).Select(c => (char)c));
        atlas.Require(text);
        var boxes = text.Select(c => atlas.TryGetSource(c, out var r) ? r : default).ToList();
        Assert.All(boxes, r => Assert.True(r.Width > 0 && r.Height > 0, "a glyph without a box"));
        var (w, h) = (atlas.Texture?.Width ?? 0, atlas.Texture?.Height ?? 0);
        Assert.All(boxes, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h, $"{r} outside {w}x{h}"));
        // Boxes in one row never overlap (rows are sorted by position).
        foreach (var row in boxes.GroupBy(r => r.Y))
        {
            var xs = row.OrderBy(r => r.X).ToList();
            for (var i = 1; i < xs.Count; i++) Assert.True(xs[i].X >= xs[i - 1].XMax);
        }
    }

    [Fact]
    public void DamagedCollectionIsAClearError()
    {
        var path = FontLocator.FindCjkFont()!;
        var bytes = File.ReadAllBytes(path);
        Assert.True(TrueTypeCollection.IsCollection(bytes), path);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(bytes[..64]));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(bytes, 99));
    }

    [Fact]
    public void WithoutFontDataMetricsAreEstimatedAndNothingIsRasterised()
    {
        using var atlas = new GlyphAtlas(null, 20);
        atlas.Require("A中");
        Assert.False(atlas.HasFont);
        Assert.Null(atlas.Texture);
        Assert.True(atlas.Metrics('中').Advance > atlas.Metrics('A').Advance);
    }
}
