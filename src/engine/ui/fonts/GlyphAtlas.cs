namespace Orvane;

/// <summary>
/// The glyphs of one font at one pixel size. Glyphs are rasterised on the CPU for the code points met so
/// far (layout works headless), white with coverage as alpha; the engine texture is made when text is first
/// drawn after a change. New code points rebuild the atlas with the whole set, so a string never waits for a
/// second pass.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, so bilinear filtering never bleeds neighbours.</summary>
    const int Padding = 2;

    readonly byte[]? fontData_;
    readonly HashSet<int> codepoints_ = new();
    readonly Dictionary<int, int> index_ = new();
    RasterizedGlyphs? glyphs_;
    bool pixelsChanged_;
    Texture2D? texture_;

    /// <summary>Creates an atlas for the font bytes (null: estimated metrics for layout, nothing to draw).</summary>
    public GlyphAtlas(byte[]? fontData, int baseSize)
    {
        fontData_ = fontData;
        BaseSize = baseSize;
        for (var c = 32; c < 127; c++) codepoints_.Add(c);
        Rebuild();
    }

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Code points with glyphs.</summary>
    public int GlyphCount => codepoints_.Count;

    /// <summary>Times the glyph set was rebuilt (the first build included).</summary>
    public int Builds { get; private set; }

    /// <summary>True when real font data backs the glyphs.</summary>
    public bool HasFont => glyphs_ is { Codepoints.Length: > 0 };

    /// <summary>Adds glyphs for every code point of the text not yet present.</summary>
    public void Require(string text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && codepoints_.Add(cp)) added = true;
        }
        if (added) Rebuild();
    }

    /// <summary>Metrics of a code point at <see cref="BaseSize"/>; unknown code points get an estimate.</summary>
    public GlyphMetrics Metrics(int codepoint)
    {
        if (glyphs_ is not null && index_.TryGetValue(codepoint, out var i)) return glyphs_.Metrics[i];
        var wide = codepoint >= 0x1100;
        var w = BaseSize * (wide ? 1f : 0.55f);
        return new GlyphMetrics(0, 0, w, BaseSize, w);
    }

    /// <summary>Atlas pixel rectangle of a code point (top-left origin, padding excluded), or false.</summary>
    public bool TryGetSource(int codepoint, out Rect source)
    {
        source = default;
        if (glyphs_ is null || !index_.TryGetValue(codepoint, out var i)) return false;
        source = glyphs_.Sources[i];
        return true;
    }

    /// <summary>The atlas as an engine texture (RGBA, white with coverage alpha); null when there are no glyphs.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (glyphs_ is not { Width: > 0 } glyphs) return null;
            if (texture_ is null || texture_.IsDestroyed || pixelsChanged_)
            {
                if (texture_ is { IsDestroyed: false } && (texture_.Width != glyphs.Width || texture_.Height != glyphs.Height)) texture_.Destroy();
                // Scaled text (the immediate UI's matrix) needs linear sampling.
                if (texture_ is null || texture_.IsDestroyed)
                    texture_ = new Texture2D(glyphs.Width, glyphs.Height) { Name = $"glyphs {BaseSize}px", FilterMode = FilterMode.Bilinear };
                texture_.LoadRawTextureData(glyphs.Pixels);
                texture_.Apply();
                pixelsChanged_ = false;
            }
            return texture_;
        }
    }

    void Rebuild()
    {
        Builds++;
        glyphs_ = null;
        index_.Clear();
        if (fontData_ is null) return;
        glyphs_ = RaylibGlyphRasterizer.Rasterize(fontData_, BaseSize, codepoints_.Order().ToArray(), Padding);
        if (glyphs_ is null)
        {
            Log.Warning($"font glyphs could not be rasterised at {BaseSize} px");
            return;
        }
        for (var i = 0; i < glyphs_.Codepoints.Length; i++) index_[glyphs_.Codepoints[i]] = i;
        pixelsChanged_ = true;
    }

    /// <summary>Frees the glyphs and the texture.</summary>
    public void Dispose()
    {
        glyphs_ = null;
        index_.Clear();
        if (texture_ is { IsDestroyed: false }) texture_.Destroy();
        texture_ = null;
    }
}
