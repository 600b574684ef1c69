using Raylib_cs;

namespace Orvane;

/// <summary>
/// The glyphs of one font at one pixel size. Glyphs are rasterised on the CPU for the code points met so
/// far (layout works headless); the atlas texture is uploaded only when a window draws it. New code points
/// rebuild the atlas with the whole set, so a string never waits for a second pass.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, so bilinear filtering never bleeds neighbours.</summary>
    const int Padding = 2;

    readonly byte[]? fontData_;
    readonly HashSet<int> codepoints_ = new();
    readonly Dictionary<int, int> index_ = new();
    GlyphInfo* glyphs_;
    Rectangle* recs_;
    int count_;
    byte[] pixels_ = Array.Empty<byte>();
    int width_, height_;
    bool pixelsChanged_;
    Orvane.Texture2D? texture_;

    /// <summary>Creates an atlas for the font bytes (null: estimated metrics, the built-in font draws).</summary>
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
    public bool HasFont => fontData_ is not null && count_ > 0;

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
        if (index_.TryGetValue(codepoint, out var i))
        {
            var g = glyphs_[i];
            var r = recs_[i];
            var advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            return new GlyphMetrics(g.OffsetX, g.OffsetY, r.Width, r.Height, advance);
        }
        var wide = codepoint >= 0x1100;
        var w = BaseSize * (wide ? 1f : 0.55f);
        return new GlyphMetrics(0, 0, w, BaseSize, w);
    }

    /// <summary>Atlas pixel rectangle of a code point (top-left origin, padding excluded), or false.</summary>
    public bool TryGetSource(int codepoint, out Rect source)
    {
        source = default;
        if (!index_.TryGetValue(codepoint, out var i)) return false;
        var r = recs_[i];
        source = new Rect(r.X, r.Y, r.Width, r.Height);
        return true;
    }

    /// <summary>The atlas as an engine texture (RGBA, white with coverage alpha); null when there are no glyphs.</summary>
    public Orvane.Texture2D? Texture
    {
        get
        {
            if (width_ == 0) return null;
            if (texture_ is null || texture_.IsDestroyed || pixelsChanged_)
            {
                if (texture_ is { IsDestroyed: false } && (texture_.Width != width_ || texture_.Height != height_)) texture_.Destroy();
                if (texture_ is null || texture_.IsDestroyed)
                {
                    texture_ = new Orvane.Texture2D(width_, height_) { Name = $"glyphs {BaseSize}px" };
                    SmoothOnGpu(texture_);
                }
                texture_.LoadRawTextureData(pixels_);
                texture_.Apply();
                pixelsChanged_ = false;
            }
            return texture_;
        }
    }

    // Scaled text (the immediate UI's matrix) needs linear sampling; GL textures start out nearest.
    const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;

    static void SmoothOnGpu(Orvane.Texture2D texture)
    {
        if (Graphics.DeviceType != GraphicsDeviceType.OpenGLCore) return;
        var id = (uint)texture.GetNativeTexturePtr();
        Rlgl.TextureParameters(id, GlTextureMinFilter, GlLinear);
        Rlgl.TextureParameters(id, GlTextureMagFilter, GlLinear);
    }

    void Rebuild()
    {
        Builds++;
        ReleaseGlyphs();
        if (fontData_ is null) return;
        var cps = codepoints_.Order().ToArray();
        fixed (byte* data = fontData_)
        fixed (int* points = cps)
        {
            glyphs_ = Raylib.LoadFontData(data, fontData_.Length, BaseSize, points, cps.Length, FontType.Default);
            if (glyphs_ == null)
            {
                Log.Warning($"font glyphs could not be rasterised at {BaseSize} px");
                return;
            }
            count_ = cps.Length;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs_, &recs, count_, BaseSize, Padding, 0);
            recs_ = recs;
            TakePixels(image);
            Raylib.UnloadImage(image);
        }
        for (var i = 0; i < count_; i++) index_[glyphs_[i].Value] = i;
    }

    /// <summary>Copies the grey (or grey-alpha) atlas into RGBA, rows bottom first as engine textures keep them.</summary>
    void TakePixels(Raylib_cs.Image image)
    {
        width_ = image.Width;
        height_ = image.Height;
        var bpp = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        var src = (byte*)image.Data;
        pixels_ = new byte[width_ * height_ * 4];
        for (var y = 0; y < height_; y++)
        {
            var row = src + (long)y * width_ * bpp;
            var dst = (height_ - 1 - y) * width_ * 4;
            for (var x = 0; x < width_; x++, dst += 4)
            {
                pixels_[dst] = pixels_[dst + 1] = pixels_[dst + 2] = 255;
                pixels_[dst + 3] = row[x * bpp + bpp - 1];
            }
        }
        pixelsChanged_ = true;
    }

    void ReleaseGlyphs()
    {
        if (glyphs_ != null) Raylib.UnloadFontData(glyphs_, count_);
        if (recs_ != null) Raylib.MemFree(recs_);
        glyphs_ = null;
        recs_ = null;
        count_ = 0;
        index_.Clear();
    }

    /// <summary>Frees the glyphs and the texture.</summary>
    public void Dispose()
    {
        ReleaseGlyphs();
        if (texture_ is { IsDestroyed: false }) texture_.Destroy();
        texture_ = null;
    }
}
