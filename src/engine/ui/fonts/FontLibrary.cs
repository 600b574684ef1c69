namespace Orvane;

/// <summary>
/// The UI font: located once per process (a system CJK font when there is one), loaded once, and
/// rasterised into one <see cref="GlyphAtlas"/> per whole pixel size. Main thread only (the lookup may run ahead on a
/// worker, <see cref="BeginLoading"/>).
/// </summary>
public static class FontLibrary
{
    /// <summary>Smallest and largest pixel size glyphs are rasterised at; beyond them glyphs are scaled.</summary>
    const int MinPixels = 6, MaxPixels = 160;

    /// <summary>Longest the main thread waits for a lookup begun beside the window's opening (fontconfig is bounded at 5 s a call).</summary>
    const int LoadingWaitMs = 15000;

    static readonly Dictionary<int, GlyphAtlas> atlases_ = new();
    static bool loaded_;
    static byte[]? fontData_;
    static Task<(string? Path, byte[]? Data)>? loading_;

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

    /// <summary>
    /// Starts locating and reading the font on a worker thread (once per process), so a window's first frame does not
    /// wait for fontconfig and the file: the engine calls it before it opens the window, which takes longer. Main thread.
    /// </summary>
    internal static void BeginLoading()
    {
        if (loaded_ || loading_ is not null) return;
        loading_ = Task.Run(Load);
    }

    static void EnsureLoaded()
    {
        if (loaded_) return;
        loaded_ = true;
        var loading = loading_;
        loading_ = null;
        if (loading is null) (fontPath_, fontData_) = Load();
        else if (loading.Wait(LoadingWaitMs)) (fontPath_, fontData_) = loading.Result;
        else Log.Warning($"the UI font was not found within {LoadingWaitMs} ms; UI text uses estimated metrics");
    }

    // Any thread: the font file and its face, or what could be had of them (logged).
    static (string? Path, byte[]? Data) Load()
    {
        var path = FontLocator.FindUiFont();
        if (path is null) return (null, null);
        try
        {
            var face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(path));
            Log.Info($"UI font: {path}");
            return (path, face);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"UI font {path} could not be read ({e.Message}); UI text uses estimated metrics");
            return (path, null);
        }
    }

    /// <summary>Drops every atlas (their textures die with the window); the font bytes stay loaded.</summary>
    internal static void ReleaseAtlases()
    {
        foreach (var a in atlases_.Values) a.Dispose();
        atlases_.Clear();
    }
}
