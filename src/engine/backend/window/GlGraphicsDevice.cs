using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// The OpenGL device of the window, over raylib. Textures are RGBA 8-bit GL textures whose row 0 is the bottom
/// row, like the CPU bytes, so uploads and downloads copy straight. raylib draws with a top-left origin, so a
/// plain copy into a framebuffer uses a negative source height and the flip uses a positive one. Blits replace
/// the destination (blend factors one, zero). raylib batches draws: every upload, download and read flushes the
/// batch first so queued quads see the texture as it was when they were asked for. The screen is drawn from a whole
/// recorded frame at the end of the render step; the game view is copied with a framebuffer blit, never a pixel read.
/// A YUV picture stays in its planes and the screen shows it through the YUV program; copies, meshes and read-backs
/// take it converted into the RGBA storage first (once per picture).
/// </summary>
internal sealed unsafe class GlGraphicsDevice : IGraphicsDevice
{
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    const PixelFormat DeviceFormat = PixelFormat.UncompressedR8G8B8A8;
    const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlNearest = 0x2600, GlLinear = 0x2601;
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    const int GlColorBufferBit = 0x4000;

    RectInt? clip_;
    readonly GlYuvProgram yuv_ = new();
    readonly GlMeshPainter meshes_ = new();

    // The YUV program is made ready at the first screen draw (see WarmUp).
    bool warmedUp_;

    public GraphicsDeviceType Type => GraphicsDeviceType.OpenGLCore;

    public DeviceTexture Create(int width, int height, bool renderTarget)
    {
        Rlgl.DrawRenderBatchActive();
        if (renderTarget)
        {
            var target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0) throw new InvalidOperationException($"the GPU could not make a {width}x{height} render texture");
            var t = new GlTexture(target);
            Clear(t, default);
            return t;
        }
        var zeros = new byte[width * height * 4];
        uint id;
        fixed (byte* p = zeros) id = Rlgl.LoadTexture(p, width, height, DeviceFormat, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU could not make a {width}x{height} texture");
        return new GlTexture(new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = DeviceFormat });
    }

    public void Release(DeviceTexture texture)
    {
        Rlgl.DrawRenderBatchActive();
        var t = (GlTexture)texture;
        t.Yuv?.Release();
        t.Yuv = null;
        if (t.IsRenderTarget) Raylib.UnloadRenderTexture(t.Target);
        else Rlgl.UnloadTexture(t.Texture.Id);
        texture.Released = true;
    }

    public void SetFilter(DeviceTexture texture, FilterMode mode)
    {
        var t = (GlTexture)texture;
        if (t.Filter == mode) return;
        Rlgl.DrawRenderBatchActive();
        ApplyFilter(t, mode);
        t.Filter = mode;
    }

    public void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive();
        var t = (GlTexture)texture;
        fixed (byte* p = rgba) Rlgl.UpdateTexture(t.Texture.Id, 0, 0, texture.Width, texture.Height, DeviceFormat, p);
        if (t.Yuv is { } planes) planes.Showing = false;
        texture.MarkChanged();
    }

    public void UploadYuv420(DeviceTexture texture, ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst)
    {
        Rlgl.DrawRenderBatchActive();
        var t = (GlTexture)texture;
        if (t.Yuv is null)
        {
            t.Yuv = GlYuvPlanes.Create(t.Width, t.Height);
            if (t.Filter != FilterMode.Point) ApplyFilter(t.Yuv.Y, t.Filter);
        }
        t.Yuv.Upload(planes, matrix, topRowFirst);
        texture.MarkChanged();
    }

    public void Download(DeviceTexture texture, Span<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive();
        ConvertToRgba((GlTexture)texture);
        var bytes = texture.Width * texture.Height * 4;
        if (rgba.Length >= bytes)
        {
            // Straight into the caller's buffer: a frame-sized read every frame (an encoder's) saves a copy and an allocation.
            fixed (byte* target = rgba)
                if (GlEntryPoints.TryGetTexImage(((GlTexture)texture).Texture.Id, target)) return;
        }
        var p = Rlgl.ReadTexturePixels(((GlTexture)texture).Texture.Id, texture.Width, texture.Height, DeviceFormat);
        if (p is null) throw new InvalidOperationException($"the GPU gave no pixels of a {texture.Width}x{texture.Height} texture");
        try { new ReadOnlySpan<byte>(p, texture.Width * texture.Height * 4).CopyTo(rgba); }
        finally { Raylib.MemFree(p); }
    }

    public void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint, RectInt? area = null)
    {
        var src = (GlTexture)source;
        var dst = (GlTexture)destination;
        ConvertToRgba(src);
        if (dst.Yuv is { } planes) planes.Showing = false;
        if (src.Filter != FilterMode.Point) ApplyFilter(src, FilterMode.Point);
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(dst.Target);
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var from = new Rectangle(0, 0, src.Width, flip ? src.Height : -src.Height);
            // Texture mode draws with a top-left origin: the area's bottom row is the framebuffer's row from the top.
            var a = area ?? new RectInt(0, 0, dst.Width, dst.Height);
            var to = new Rectangle(a.X, dst.Height - a.Y - a.Height, a.Width, a.Height);
            Raylib.DrawTexturePro(src.Texture, from, to, Vector2.Zero, 0, ToRaylib(tint));
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        });
        if (src.Filter != FilterMode.Point) ApplyFilter(src, src.Filter);
        destination.MarkChanged();
    }

    public void Clear(DeviceTexture target, Color32 color)
    {
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(((GlTexture)target).Target);
            Raylib.ClearBackground(ToRaylib(color));
            Raylib.EndTextureMode();
        });
        target.MarkChanged();
    }

    public void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba)
    {
        var rowBytes = rect.Width * 4;
        if (source is not null)
        {
            if (rect.X == 0 && rect.Y == 0 && rect.Width == source.Width && rect.Height == source.Height)
            {
                // The whole texture: straight into the caller's buffer.
                Download(source, rgba);
                return;
            }
            var all = new byte[source.Width * source.Height * 4];
            Download(source, all);
            for (var row = 0; row < rect.Height; row++)
                all.AsSpan(((rect.Y + row) * source.Width + rect.X) * 4, rowBytes).CopyTo(rgba[(row * rowBytes)..]);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var p = Rlgl.ReadScreenPixels(w, h);
        if (p is null) throw new InvalidOperationException("the GPU gave no pixels of the screen");
        try
        {
            // raylib hands the screen top row first.
            var screen = new ReadOnlySpan<byte>(p, w * h * 4);
            for (var row = 0; row < rect.Height; row++)
                screen.Slice(((h - 1 - (rect.Y + row)) * w + rect.X) * 4, rowBytes).CopyTo(rgba[(row * rowBytes)..]);
        }
        finally { Raylib.MemFree(p); }
    }

    public void DrawMeshes(IReadOnlyList<MeshDraw> draws, int first, int count, DeviceTexture target, in MeshView view)
    {
        var t = (GlTexture)target;
        var v = view;
        for (var i = first; i < first + count; i++)
            if (draws[i].Texture is GlTexture sampled) ConvertToRgba(sampled);
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(t.Target);
            meshes_.Draw(draws, first, count, v, t.Width, t.Height);
            Raylib.EndTextureMode();
        });
        target.MarkChanged();
    }

    public void DrawScreen(ScreenFrame frame)
    {
        if (!warmedUp_)
        {
            warmedUp_ = true;
            WarmUp();
        }
        // Meshes sample the RGBA storage; its conversion draws into a framebuffer, which cannot happen mid-screen.
        foreach (var c in frame.Commands)
            if (c.IsMeshes)
                for (var i = c.MeshFirst; i < c.MeshFirst + c.MeshCount; i++)
                    if (frame.Meshes[i].Texture is GlTexture sampled) ConvertToRgba(sampled);
        ClearScreen(frame);
        RectInt? clip = null;
        var blending = true;
        foreach (var c in frame.Commands)
        {
            var wanted = c.IsMeshes ? null : c.Quad.Clip;
            if (wanted != clip)
            {
                clip = wanted;
                SetClip(clip);
            }
            // An opaque quad replaces what is under it: a software GL then writes its pixels without reading the screen's.
            var blend = c.IsMeshes || !ScreenOcclusion.IsOpaque(c.Quad);
            if (blend != blending) SetBlending(blending = blend);
            if (c.IsMeshes) meshes_.Draw(frame.Meshes, c.MeshFirst, c.MeshCount, c.View, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            else DrawQuad(c.Quad);
        }
        if (!blending) SetBlending(true);
        if (clip is not null) SetClip(null);
    }

    static void SetBlending(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    /// <summary>
    /// Clears the window to the frame's colour, its depth too only when meshes are drawn: the window's depth buffer
    /// shares its words with the stencil, and a software GL clears depth alone word by word (masked): about a sixth
    /// of what it spends on a video frame.
    /// </summary>
    static void ClearScreen(ScreenFrame frame)
    {
        var clear = GlEntryPoints.Clear;
        var meshes = false;
        for (var i = 0; i < frame.Commands.Count && !meshes; i++) meshes = frame.Commands[i].IsMeshes;
        if (meshes || clear is null)
        {
            Raylib.ClearBackground(ToRaylib(frame.ClearColor));
            return;
        }
        var color = frame.ClearColor;
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        clear(GlEntryPoints.ColorBufferBit);
    }

    public void CopyScreen(DeviceTexture destination)
    {
        var dst = (GlTexture)destination;
        Rlgl.DrawRenderBatchActive();
        BlitFramebuffer(0, dst.Target.Id, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), dst.Width, dst.Height);
        destination.MarkChanged();
    }

    /// <summary>A GPU copy between framebuffers (0 is the window's), nearest sampling; rows keep their bottom-first order.</summary>
    internal static void BlitFramebuffer(uint from, uint to, int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        rlBlitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // The binding of this raylib version declares the blit without its arguments.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    void DrawQuad(in ScreenQuad q)
    {
        if (q.Texture is GlTexture { Yuv: { Showing: true } planes })
        {
            yuv_.Begin(planes);
            DrawQuad(q, planes.Y.Id);
            yuv_.End();
            return;
        }
        DrawQuad(q, q.Texture is null ? Rlgl.GetTextureIdDefault() : ((GlTexture)q.Texture).Texture.Id);
    }

    static void DrawQuad(in ScreenQuad q, uint textureId)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.C0.X, q.C0.Y);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.C1.X, q.C1.Y);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.C2.X, q.C2.Y);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.C3.X, q.C3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void SetClip(RectInt? clip)
    {
        clip_ = clip;
        ApplyClip();
    }

    public void Dispose()
    {
        meshes_.Dispose();
        yuv_.Dispose();
    }

    /// <summary>
    /// Compiles the YUV program and draws with it once, off screen: a software GL compiles a program's code on its
    /// first draw, which would otherwise hold up the first video frame by a few hundred milliseconds. It runs at the
    /// first screen draw, after the first frame's steps: a player started there has launched ffmpeg, whose first
    /// picture comes later, and the window and the first scene were not held up by it. A GPU that cannot make it is
    /// logged, not fatal: only YUV pictures need it.
    /// </summary>
    void WarmUp()
    {
        try
        {
            var t = (GlTexture)Create(2, 2, renderTarget: false);
            try
            {
                UploadYuv420(t, stackalloc byte[Yuv420.FrameBytes(2, 2)], YuvMatrix.Bt601, topRowFirst: false);
                ConvertToRgba(t);
            }
            finally { Release(t); }
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"the YUV program is not available: {e.Message}");
        }
    }

    /// <summary>Puts a YUV picture into the texture's RGBA storage, converted, unless it is there already.</summary>
    void ConvertToRgba(GlTexture t)
    {
        if (!t.NeedsRgba) return;
        var planes = t.Yuv!;
        if (planes.Framebuffer == 0)
        {
            planes.Framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(planes.Framebuffer, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(planes.Framebuffer))
                throw new InvalidOperationException($"the GPU could not draw into a {t.Width}x{t.Height} texture to convert its YUV picture");
            Rlgl.DisableFramebuffer();
        }
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = planes.Framebuffer, Texture = t.Texture });
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            yuv_.Begin(planes);
            // As a plain blit: texture mode has a top-left origin, so the source height is negative.
            Raylib.DrawTexturePro(planes.Y, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            yuv_.End();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        });
        planes.RgbaCurrent = true;
    }

    void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (clip_ is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        else Raylib.EndScissorMode();
    }

    /// <summary>Framebuffer work must not be cut by the screen clip; the clip comes back afterwards.</summary>
    void WithoutClip(Action work)
    {
        if (clip_ is null)
        {
            work();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        work();
        ApplyClip();
    }

    static void ApplyFilter(GlTexture t, FilterMode mode)
    {
        ApplyFilter(t.Texture, mode);
        // Chroma is fetched by sample, so only the luma plane follows the texture's filter.
        if (t.Yuv is { } planes) ApplyFilter(planes.Y, mode);
    }

    static void ApplyFilter(Raylib_cs.Texture2D texture, FilterMode mode)
    {
        var value = mode == FilterMode.Bilinear ? GlLinear : GlNearest;
        Rlgl.TextureParameters(texture.Id, GlTextureMagFilter, value);
        Rlgl.TextureParameters(texture.Id, GlTextureMinFilter, value);
    }

    static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);
}
