namespace Orvane;

/// <summary>
/// The null graphics device of the headless engine: textures in CPU memory, copies done by loops that sample the
/// way the GPU does (nearest texel at the pixel centre). The screen is a real buffer: the frame handed over is
/// kept and drawn in software only when somebody reads the screen (a game-view copy, a screen read), so a
/// headless run pays nothing for a picture nobody looks at.
/// </summary>
internal sealed class CpuGraphicsDevice : IGraphicsDevice
{
    static readonly Color32 white_ = new(255, 255, 255, 255);

    readonly Func<int> screenWidth_, screenHeight_;
    readonly Dictionary<DeviceTexture, byte[]> shownPixels_ = new();
    readonly Func<DeviceTexture, byte[]> pixelsOfShown_;
    ScreenFrame? shown_;
    byte[] screen_ = Array.Empty<byte>();
    float[] depth_ = Array.Empty<float>(), targetDepth_ = Array.Empty<float>();
    static readonly Func<DeviceTexture, byte[]> pixelsOfLive_ = t => ((CpuTexture)t).Pixels;
    int screenW_, screenH_;
    bool screenDrawn_;

    /// <summary>A device whose screen has the size the functions give (the backend's surface).</summary>
    internal CpuGraphicsDevice(Func<int> screenWidth, Func<int> screenHeight)
    {
        screenWidth_ = screenWidth;
        screenHeight_ = screenHeight;
        pixelsOfShown_ = t => shownPixels_.TryGetValue(t, out var p) ? p : ((CpuTexture)t).Pixels;
    }

    /// <summary>A device with a 1280 x 720 screen (before any engine starts).</summary>
    internal CpuGraphicsDevice() : this(() => 1280, () => 720) { }

    public GraphicsDeviceType Type => GraphicsDeviceType.Null;

    public DeviceTexture Create(int width, int height, bool renderTarget) => new CpuTexture(width, height, renderTarget);

    public void Release(DeviceTexture texture) => texture.Released = true;

    public void SetFilter(DeviceTexture texture, FilterMode mode) { }

    public void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba)
    {
        ((CpuTexture)texture).DropYuv();
        var dst = Writable(texture);
        rgba[..dst.Length].CopyTo(dst);
    }

    // Converted when first sampled or read: everything that does so sees RGB.
    public void UploadYuv420(DeviceTexture texture, ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst) =>
        ((CpuTexture)texture).LoadYuv(planes, matrix, topRowFirst);

    public void Download(DeviceTexture texture, Span<byte> rgba) => Pixels(texture).CopyTo(rgba);

    public void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint, RectInt? area = null)
    {
        var src = Pixels(source);
        var dst = Writable(destination);
        Copy(src, source.Width, source.Height, dst, destination.Width, area ?? new RectInt(0, 0, destination.Width, destination.Height), flip, tint);
    }

    static void Copy(byte[] src, int sw, int sh, byte[] dst, int dstWidth, RectInt area, bool flip, Color32 tint)
    {
        var white = tint == white_;
        int dw = area.Width, dh = area.Height;
        for (var y = 0; y < dh; y++)
        {
            var sy = Sample(y, dh, sh);
            if (flip) sy = sh - 1 - sy;
            for (var x = 0; x < dw; x++)
            {
                var s = (sy * sw + Sample(x, dw, sw)) * 4;
                var d = ((area.Y + y) * dstWidth + area.X + x) * 4;
                if (white)
                {
                    dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2]; dst[d + 3] = src[s + 3];
                }
                else
                {
                    dst[d] = Modulate(src[s], tint.R); dst[d + 1] = Modulate(src[s + 1], tint.G);
                    dst[d + 2] = Modulate(src[s + 2], tint.B); dst[d + 3] = Modulate(src[s + 3], tint.A);
                }
            }
        }
    }

    public void Clear(DeviceTexture target, Color32 color) =>
        CpuRasterizer.Fill(Writable(target), target.Width, new RectInt(0, 0, target.Width, target.Height), color);

    public void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba)
    {
        byte[] p;
        int width;
        if (source is null)
        {
            p = Screen();
            width = screenW_;
        }
        else
        {
            p = Pixels(source);
            width = source.Width;
        }
        for (var row = 0; row < rect.Height; row++)
            p.AsSpan(((rect.Y + row) * width + rect.X) * 4, rect.Width * 4).CopyTo(rgba[(row * rect.Width * 4)..]);
    }

    public void DrawMeshes(IReadOnlyList<MeshDraw> draws, int first, int count, DeviceTexture target, in MeshView view)
    {
        var dst = Writable(target);
        // One depth buffer serves every target: a camera rendering each frame allocates nothing.
        if (targetDepth_.Length < target.Width * target.Height) targetDepth_ = new float[target.Width * target.Height];
        CpuRasterizer.Meshes(dst, target.Width, target.Height, targetDepth_, draws, first, count, view, pixelsOfLive_);
    }

    public void DrawScreen(ScreenFrame frame)
    {
        // The textures of the frame given up are free again; those of the new one are kept as they are now.
        foreach (var (t, held) in shownPixels_) ((CpuTexture)t).Unshare(held);
        shownPixels_.Clear();
        foreach (var t in frame.Textures())
        {
            var c = (CpuTexture)t;
            if (shownPixels_.TryAdd(t, c.Pixels)) c.Shared = true;
        }
        shown_ = frame;
        screenDrawn_ = false;
    }

    public void CopyScreen(DeviceTexture destination)
    {
        var screen = Screen();
        Copy(screen, screenW_, screenH_, Writable(destination), destination.Width,
            new RectInt(0, 0, destination.Width, destination.Height), flip: false, white_);
    }

    public void Dispose() { }

    /// <summary>The screen picture, drawn from the kept frame when it is out of date.</summary>
    byte[] Screen()
    {
        int w = shown_?.Width ?? screenWidth_(), h = shown_?.Height ?? screenHeight_();
        if (screen_.Length != w * h * 4)
        {
            screen_ = new byte[w * h * 4];
            depth_ = new float[w * h];
            screenDrawn_ = false;
        }
        screenW_ = w;
        screenH_ = h;
        if (screenDrawn_) return screen_;
        var frame = shown_;
        CpuRasterizer.Fill(screen_, w, new RectInt(0, 0, w, h), frame?.ClearColor ?? new Color32(0, 0, 0, 255));
        if (frame is not null)
            foreach (var c in frame.Commands)
            {
                if (c.IsMeshes)
                {
                    // Each camera has its own depth; the colour of earlier steps stays.
                    CpuRasterizer.Meshes(screen_, w, h, depth_, frame.Meshes, c.MeshFirst, c.MeshCount, c.View, pixelsOfShown_);
                    continue;
                }
                var tex = c.Quad.Texture;
                CpuRasterizer.Quad(screen_, w, h, c.Quad, tex is null ? null : pixelsOfShown_(tex), tex?.Width ?? 0, tex?.Height ?? 0);
            }
        screenDrawn_ = true;
        return screen_;
    }

    static byte[] Pixels(DeviceTexture t) => ((CpuTexture)t).Pixels;

    static byte[] Writable(DeviceTexture t) => ((CpuTexture)t).Writable;

    /// <summary>Nearest texel under the centre of destination pixel i, as the GPU picks it.</summary>
    static int Sample(int i, int dstSize, int srcSize) =>
        dstSize == srcSize ? i : Math.Min(srcSize - 1, (int)((i + 0.5) * srcSize / dstSize));

    static byte Modulate(byte c, byte t) => (byte)((c * t + 127) / 255);
}
