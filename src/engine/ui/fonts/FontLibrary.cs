namespace Orvane;

/// <summary>
/// The UI font: located once per process (a system CJK font when there is one), loaded once, and
/// rasterised into one <see cref="GlyphAtlas"/> per pixel-size step. Main thread only.
/// </summary>
public static class FontLibrary
{
    /// <summary>Pixel sizes glyphs are rasterised at; text takes the next size up and scales down.</summary>
    static readonly int[] Steps = { 10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };

    static readonly Dictionary<int, GlyphAtlas> atlases_ = new();
    static bool loaded_;
    static byte[]? fontData_;

    /// <summary>The font file in use, or null when none was found.</summary>
    public static string? FontPath { get; private set; }

    /// <summary>Atlas for text drawn at a pixel size.</summary>
    public static GlyphAtlas AtlasFor(float pixelSize)
    {
        EnsureLoaded();
        var step = Steps[^1];
        foreach (var s in Steps)
            if (s >= pixelSize - 0.01f) { step = s; break; }
        if (!atlases_.TryGetValue(step, out var atlas))
            atlases_[step] = atlas = new GlyphAtlas(fontData_, step);
        return atlas;
    }

    static void EnsureLoaded()
    {
        if (loaded_) return;
        loaded_ = true;
        FontPath = FontLocator.FindUiFont();
        if (FontPath is null) return;
        try
        {
            var bytes = File.ReadAllBytes(FontPath);
            fontData_ = TrueTypeCollection.ExtractFace(bytes);
            Log.Info($"UI font: {FontPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"UI font {FontPath} could not be read ({e.Message}); UI text uses estimated metrics");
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
