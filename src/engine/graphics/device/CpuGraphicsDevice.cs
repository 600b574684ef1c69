using System.Numerics;

namespace Orvane;

/// <summary>
/// The null graphics device of the headless engine: textures in CPU memory, copies done by loops that sample
/// the way the GPU does (nearest texel at the pixel centre). Screen drawing has nothing to draw on and is
/// dropped.
/// </summary>
internal sealed class CpuGraphicsDevice : IGraphicsDevice
{
    public GraphicsDeviceType Type => GraphicsDeviceType.Null;

    public bool SupportsAsyncReadback => false;

    public bool Draws => false;

    public DeviceTexture Create(int width, int height, bool renderTarget) => new CpuTexture(width, height, renderTarget);

    public void Release(DeviceTexture texture) => texture.Released = true;

    public void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba) => rgba[..Pixels(texture).Length].CopyTo(Pixels(texture));

    public void Download(DeviceTexture texture, Span<byte> rgba) => Pixels(texture).CopyTo(rgba);

    public void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint)
    {
        var src = Pixels(source);
        var dst = Pixels(destination);
        int sw = source.Width, sh = source.Height, dw = destination.Width, dh = destination.Height;
        var white = tint == new Color32(255, 255, 255, 255);
        for (var y = 0; y < dh; y++)
        {
            var sy = Sample(y, dh, sh);
            if (flip) sy = sh - 1 - sy;
            for (var x = 0; x < dw; x++)
            {
                var s = (sy * sw + Sample(x, dw, sw)) * 4;
                var d = (y * dw + x) * 4;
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

    public void Clear(DeviceTexture target, Color32 color)
    {
        var p = Pixels(target);
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = color.R; p[i + 1] = color.G; p[i + 2] = color.B; p[i + 3] = color.A;
        }
    }

    public void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba)
    {
        if (source is null)
        {
            // No screen headless: the back buffer reads as transparent black.
            rgba[..(rect.Width * rect.Height * 4)].Clear();
            return;
        }
        var p = Pixels(source);
        for (var row = 0; row < rect.Height; row++)
            p.AsSpan(((rect.Y + row) * source.Width + rect.X) * 4, rect.Width * 4).CopyTo(rgba[(row * rect.Width * 4)..]);
    }

    public void DrawQuad(DeviceTexture? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uv, Color32 tint) { }

    public void SetClip(RectInt? clip) { }

    public void DrawMeshes(IReadOnlyList<MeshDraw> draws, Vector3 eye, Vector3 target, float fieldOfView) { }

    public void Dispose() { }

    static byte[] Pixels(DeviceTexture t) => ((CpuTexture)t).Pixels;

    /// <summary>Nearest texel under the centre of destination pixel i, as the GPU picks it.</summary>
    static int Sample(int i, int dstSize, int srcSize) =>
        dstSize == srcSize ? i : Math.Min(srcSize - 1, (int)((i + 0.5) * srcSize / dstSize));

    static byte Modulate(byte c, byte t) => (byte)((c * t + 127) / 255);
}
