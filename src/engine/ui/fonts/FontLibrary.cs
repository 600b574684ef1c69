namespace Orvane;

/// <summary>
/// The UI font: located once per process (a system CJK font when there is one), loaded once, and
/// rasterised into one <see cref="GlyphAtlas"/> per whole pixel size. Main thread only.
/// </summary>
public static class FontLibrary
{
    /// <summary>Smallest and largest pixel size glyphs are rasterised at; beyond them glyphs are scaled.</summary>
    const int MinPixels = 6, MaxPixels = 160;

    static readonly Dictionary<int, GlyphAtlas> atlases_ = new();
    static bool loaded_;
    static byte[]? fontData_;

    static string? fontPath_;

    /// <summary>The font file in use (located on first use), or null when none was found.</summary>
    public static string? FontPath
    {
        get
        {
            EnsureLoaded();
            return fontPath_;
        }
    }

    /// <summary>Atlas for text drawn at a pixel size.</summary>
    public static GlyphAtlas AtlasFor(float pixelSize)
    {
        EnsureLoaded();
        // One atlas per whole pixel size: glyphs drawn at the size they were rasterised at stay sharp.
        var step = Math.Clamp((int)MathF.Round(pixelSize), MinPixels, MaxPixels);
        if (!atlases_.TryGetValue(step, out var atlas))
            atlases_[step] = atlas = new GlyphAtlas(fontData_, step);
        return atlas;
    }

    static void EnsureLoaded()
    {
        if (loaded_) return;
        loaded_ = true;
        fontPath_ = FontLocator.FindUiFont();
        if (fontPath_ is null) return;
        try
        {
            var bytes = File.ReadAllBytes(fontPath_);
            fontData_ = TrueTypeCollection.ExtractFace(bytes);
            Log.Info($"UI font: {fontPath_}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"UI font {fontPath_} could not be read ({e.Message}); UI text uses estimated metrics");
            fontData_ = null;
        }
    }

    /// <summary>Drops every atlas (their textures die with the window); the font bytes stay loaded.</summary>
    internal static void ReleaseAtlases()
    {
        foreach (var a in atlases_.Values) a.Dispose();
        atlases_.Clear();
    }
}
