/*
 * Checks that one face can be taken out of a font collection and drawn by a GlyphAtlas, that bad
 * input gives definite exceptions, and that an atlas without a font falls back to estimates. The
 * first two tests read the CJK font that FontLocator finds on the machine, so they need one
 * installed as a collection.
 */
namespace Orvane.Tests.UI;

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
        // At size 32, more than 16 each way means the glyph fills over half the size.
        Assert.True(atlas.TryGetSource('中', out var box) && box.Width > 16 && box.Height > 16);
        atlas.Dispose();
    }

    [Fact]
    public void DamagedCollectionIsAClearError()
    {
        var path = FontLocator.FindCjkFont()!;
        var bytes = File.ReadAllBytes(path);
        Assert.True(TrueTypeCollection.IsCollection(bytes), path);
        // The whole file is confirmed as a collection first, so the failure comes from cutting it
        // to 64 bytes.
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
        // Even the estimate must give a CJK character more width than a Latin letter, so that
        // layout stays plausible.
        Assert.True(atlas.Metrics('中').Advance > atlas.Metrics('A').Advance);
    }
}
