/*
 * Makes, fills, copies, reads and frees GPU textures, and draws quads and meshes through raylib.
 * Create hands out GlTexture objects and the other methods cast back to that type, so a texture of
 * another device fails the cast. DrawQuad only queues vertices, while the calls that touch texture
 * storage or the scissor flush that queue first. The one piece of state kept between calls is the
 * clip: SetClip stores and applies it, and Blit and Clear run inside WithoutClip, which lifts it
 * and puts it back. The window's OpenGL context must exist before any texture or drawing call.
 */
using System.Numerics;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// The OpenGL device of the window, over raylib. Textures are RGBA 8-bit GL textures whose row 0 is the bottom
/// row, like the CPU bytes, so uploads and downloads copy straight. raylib draws with a top-left origin, so a
/// plain copy into a framebuffer uses a negative source height and the flip uses a positive one. Blits replace
/// the destination (blend factors one, zero). raylib batches draws: every upload, download and read flushes the
/// batch first so queued quads see the texture as it was when they were asked for.
/// </summary>
internal sealed unsafe class GlGraphicsDevice : IGraphicsDevice
{
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    const PixelFormat DeviceFormat = PixelFormat.UncompressedR8G8B8A8;

    /// <summary>
    /// The clip last asked for, null for none. WithoutClip leaves it untouched while the scissor is
    /// off, so ApplyClip can restore from it.
    /// </summary>
    RectInt? clip_;

    public GraphicsDeviceType Type => GraphicsDeviceType.OpenGLCore;

    public bool SupportsAsyncReadback => false;

    public bool Draws => true;

    public DeviceTexture Create(int width, int height, bool renderTarget)
    {
        Rlgl.DrawRenderBatchActive();
        if (renderTarget)
        {
            var target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0) throw new InvalidOperationException($"the GPU could not make a {width}x{height} render texture");
            var t = new GlTexture(target);
            // Fresh framebuffer storage has undefined contents; the clear makes it transparent
            // black.
            Clear(t, default);
            return t;
        }
        // A plain texture has no framebuffer to clear, so it starts from a zeroed array of 4 bytes
        // per pixel: 64x32 takes 8192 bytes.
        var zeros = new byte[width * height * 4];
        uint id;
        fixed (byte* p = zeros) id = Rlgl.LoadTexture(p, width, height, DeviceFormat, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU could not make a {width}x{height} texture");
        return new GlTexture(new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = DeviceFormat });
    }

    public void Release(DeviceTexture texture)
    {
        // Queued quads may still name this texture, so they are drawn before its id is deleted.
        Rlgl.DrawRenderBatchActive();
        var t = (GlTexture)texture;
        if (t.IsRenderTarget) Raylib.UnloadRenderTexture(t.Target);
        else Rlgl.UnloadTexture(t.Texture.Id);
        texture.Released = true;
    }

    /// <summary>
    /// The span must hold at least Width x Height x 4 bytes, because OpenGL reads that many from
    /// the bare pointer.
    /// </summary>
    public void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba) Rlgl.UpdateTexture(((GlTexture)texture).Texture.Id, 0, 0, texture.Width, texture.Height, DeviceFormat, p);
    }

    public void Download(DeviceTexture texture, Span<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive();
        var p = Rlgl.ReadTexturePixels(((GlTexture)texture).Texture.Id, texture.Width, texture.Height, DeviceFormat);
        if (p is null) throw new InvalidOperationException($"the GPU gave no pixels of a {texture.Width}x{texture.Height} texture");
        // raylib allocated the pixels, so they are freed even when the copy throws because the
        // span is too short.
        try { new ReadOnlySpan<byte>(p, texture.Width * texture.Height * 4).CopyTo(rgba); }
        finally { Raylib.MemFree(p); }
    }

    /// <summary>
    /// The destination must be a render target, and the source is stretched over all of it.
    /// </summary>
    public void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint)
    {
        var src = (GlTexture)source;
        var dst = (GlTexture)destination;
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(dst.Target);
            // Custom blend mode applies the factors stored at that moment, so they are set before
            // it begins.
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var from = new Rectangle(0, 0, src.Width, flip ? src.Height : -src.Height);
            Raylib.DrawTexturePro(src.Texture, from, new Rectangle(0, 0, dst.Width, dst.Height), Vector2.Zero, 0, ToRaylib(tint));
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        });
    }

    public void Clear(DeviceTexture target, Color32 color)
    {
        WithoutClip(() =>
        {
            Raylib.BeginTextureMode(((GlTexture)target).Target);
            Raylib.ClearBackground(ToRaylib(color));
            Raylib.EndTextureMode();
        });
    }

    public void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba)
    {
        var rowBytes = rect.Width * 4;
        if (source is not null)
        {
            var all = new byte[source.Width * source.Height * 4];
            Download(source, all);
            // Copies row by row, since the rectangle is usually narrower than the texture. In a
            // 10-wide source, X = 3 and Y = 2 start at byte (2 * 10 + 3) * 4 = 92.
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
            // Turns bottom-left rows into top-first ones: with h = 100, bottom row 0 is read from
            // row 99, and the output is bottom first.
            for (var row = 0; row < rect.Height; row++)
                screen.Slice(((h - 1 - (rect.Y + row)) * w + rect.X) * 4, rowBytes).CopyTo(rgba[(row * rowBytes)..]);
        }
        finally { Raylib.MemFree(p); }
    }

    public void DrawQuad(DeviceTexture? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uv, Color32 tint)
    {
        // Makes room for all four vertices first, so the quad is not split between batches.
        Rlgl.CheckRenderBatchLimit(4);
        // raylib's default texture is a white pixel, so without a texture the tint comes out as a
        // plain fill.
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : ((GlTexture)texture).Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var i = 0; i < 4; i++)
        {
            // The vertex call records the current texture coordinate, so each coordinate goes
            // before its corner; both spans need four entries in matching order.
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void SetClip(RectInt? clip)
    {
        clip_ = clip;
        ApplyClip();
    }

    public void DrawMeshes(IReadOnlyList<MeshDraw> draws, Vector3 eye, Vector3 target, float fieldOfView) =>
        GlMeshPainter.Draw(draws, eye, target, fieldOfView);

    public void Dispose() { }

    void ApplyClip()
    {
        // The scissor acts when the batch is drawn, not when quads are queued, so those queued
        // under the old clip go out before it changes.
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

    static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);
}
