/*
 * Runs a table of named texture operations, each of which returns its result as plain bytes.
 * RunTable starts an engine on the CPU or the OpenGL device, runs each entry in order and returns
 * the bytes by name. One test checks CPU results against values worked out from Pattern, the other
 * compares the two devices entry by entry. An entry added to the table is compared between devices
 * without further work, but its expected bytes need an assertion of their own in the headless
 * test.
 */
namespace Orvane.Tests.Graphics;

/// <summary>
/// One table of texture operations runs on the CPU device and on the OpenGL device: both must give the same
/// bytes, and the bytes must be the expected ones (rows bottom first, the flip mirrors top to bottom).
/// </summary>
[Collection("Engine")]
public class DeviceParityTests
{
    /// <summary>
    /// The sides differ, so code that mixes up width and height gives different bytes.
    /// </summary>
    const int W = 8, H = 6;

    /// <summary>A pattern where every byte differs and rows are told apart.</summary>
    static byte[] Pattern(int w, int h, int bpp, int seed = 0)
    {
        var b = new byte[w * h * bpp];
        // The integer division gives the row number, and each row adds 31. The cast wraps at 256:
        // with w = 8 and bpp = 4, byte 32 starts row 1 and is 224 + 31 = 255, and byte 33 is 262,
        // stored as 6.
        for (var i = 0; i < b.Length; i++) b[i] = (byte)(i * 7 + seed * 13 + i / (w * bpp) * 31);
        return b;
    }

    static byte[] FlipRows(byte[] src, int w, int h, int bpp)
    {
        var d = new byte[src.Length];
        // Row y goes to row h - 1 - y, so with six rows row 0 lands in row 5; the bytes within a
        // row keep their order.
        for (var y = 0; y < h; y++) Array.Copy(src, y * w * bpp, d, (h - 1 - y) * w * bpp, w * bpp);
        return d;
    }

    /// <summary>
    /// ReadPixels takes its source from RenderTexture.Active, so that is set for the read and then
    /// put back, which lets table entries call this without changing the active target. The format
    /// decides the byte order of the result, not the colours.
    /// </summary>
    static byte[] ReadBack(RenderTexture rt, TextureFormat format = TextureFormat.RGBA32)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var t = new Texture2D(rt.Width, rt.Height, format);
        t.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
        t.Apply();
        RenderTexture.Active = previous;
        var bytes = t.GetRawTextureData();
        t.Destroy();
        return bytes;
    }

    /// <summary>
    /// Leaves out Apply on purpose of the table: the plain blit entry shows that a raw load reaches
    /// the device by itself, unlike SetPixels32.
    /// </summary>
    static Texture2D Loaded(TextureFormat format, int w = W, int h = H, int seed = 0)
    {
        var t = new Texture2D(w, h, format);
        t.LoadRawTextureData(Pattern(w, h, PixelBytes(format), seed));
        return t;
    }

    /// <summary>
    /// The four-byte formats of the table, RGBA32, ARGB32 and BGRA32, fall to the default. A format
    /// of another size needs its own arm, or Pattern gives an array of the wrong length.
    /// </summary>
    static int PixelBytes(TextureFormat f) => f switch
    {
        TextureFormat.R8 or TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBAFloat => 16,
        _ => 4,
    };

    /// <summary>The operations: name, result bytes.</summary>
    static readonly (string name, Func<byte[]> run)[] table_ =
    {
        ("raw RGBA32 round trip", () => Loaded(TextureFormat.RGBA32).GetRawTextureData()),
        ("raw ARGB32 round trip", () => Loaded(TextureFormat.ARGB32).GetRawTextureData()),
        ("raw BGRA32 round trip", () => Loaded(TextureFormat.BGRA32).GetRawTextureData()),
        ("raw RGB24 round trip", () => Loaded(TextureFormat.RGB24).GetRawTextureData()),
        ("pixels of BGRA32", () => Bytes(Loaded(TextureFormat.BGRA32).GetPixels32())),
        ("pixels of R8", () => Bytes(Loaded(TextureFormat.R8).GetPixels32())),
        ("new texture is clear", () => new Texture2D(W, H).GetRawTextureData()),
        ("plain blit", () => BlitRead(Loaded(TextureFormat.RGBA32), null)),
        ("flip blit", () => BlitRead(Loaded(TextureFormat.RGBA32), new Material(Shader.Find(Shader.FlipName)!))),
        ("blit of ARGB32 read as BGRA32", () =>
        {
            var rt = new RenderTexture(W, H);
            Orvane.Graphics.Blit(Loaded(TextureFormat.ARGB32), rt);
            return ReadBack(rt, TextureFormat.BGRA32);
        }),
        ("tinted blit", () => BlitRead(Loaded(TextureFormat.RGBA32), new Material(Shader.Find("Unlit/Texture")!) { Color = new Color(1, 0, 1, 1) })),
        ("blit 2x up", () =>
        {
            // Twice the size each way, so each source texel should fill a block of 2 x 2 pixels.
            var rt = new RenderTexture(W * 2, H * 2);
            Orvane.Graphics.Blit(Loaded(TextureFormat.RGBA32), rt);
            return ReadBack(rt);
        }),
        ("bilinear texture blits 2x up by nearest texel", () =>
        {
            var t = Loaded(TextureFormat.RGBA32);
            // The filter mode must make no difference: the headless test expects the same bytes as
            // for the plain 2x blit.
            t.FilterMode = FilterMode.Bilinear;
            var rt = new RenderTexture(W * 2, H * 2);
            Orvane.Graphics.Blit(t, rt);
            return ReadBack(rt);
        }),
        ("render texture into itself, flipped", () =>
        {
            var rt = new RenderTexture(W, H);
            Orvane.Graphics.Blit(Loaded(TextureFormat.RGBA32), rt);
            // Source and destination are the same texture. The result must be the full flip of the
            // old content, so rows already written must not be read again as source.
            Orvane.Graphics.Blit(rt, rt, new Material(Shader.Find(Shader.FlipName)!));
            return ReadBack(rt);
        }),
        ("read a corner into an offset", () =>
        {
            var rt = new RenderTexture(W, H);
            Orvane.Graphics.Blit(Loaded(TextureFormat.RGBA32), rt);
            RenderTexture.Active = rt;
            var t = new Texture2D(W, H, TextureFormat.RGB24);
            // Takes 3 x 2 pixels from (1, 2) and puts them at (4, 3), so only columns 4 to 6 of
            // rows 3 and 4 are written.
            t.ReadPixels(new RectInt(1, 2, 3, 2), 4, 3);
            RenderTexture.Active = null;
            return t.GetRawTextureData();
        }),
        ("set pixels, apply, blit", () =>
        {
            var t = new Texture2D(W, H);
            var px = new Color32[W * H];
            // With 48 pixels i stays below 48, so no channel wraps; the largest blue is 141.
            for (var i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(255 - i), (byte)(i * 3), 200);
            t.SetPixels32(px);
            t.Apply();
            return BlitRead(t, null);
        }),
        ("set pixels without apply does not reach the device", () =>
        {
            var t = Loaded(TextureFormat.RGBA32);
            // These clear pixels stay on the CPU side without Apply, so the blit must still show
            // the loaded pattern.
            t.SetPixels32(new Color32[W * H]);
            return BlitRead(t, null);
        }),
        ("cleared render texture", () =>
        {
            var rt = new RenderTexture(W, H);
            rt.Clear(new Color(1, 0, 0, 1));
            return ReadBack(rt);
        }),
        ("reinitialized texture", () =>
        {
            var t = Loaded(TextureFormat.RGBA32);
            t.Reinitialize(3, 5, TextureFormat.RGB24);
            return t.GetRawTextureData();
        }),
        ("raw load from a pointer", () =>
        {
            var t = new Texture2D(W, H);
            // Seed 5 shifts each byte by 65, so this data cannot be mistaken for the default
            // pattern.
            var data = Pattern(W, H, 4, seed: 5);
            unsafe
            {
                // The array is pinned only for the length of the call, so the load must be done
                // with the pointer when it returns.
                fixed (byte* p = data) t.LoadRawTextureData((IntPtr)p, data.Length);
            }
            return BlitRead(t, null);
        }),
    };

    /// <summary>
    /// Flattens to r, g, b, a whatever the source format, so results of different formats can be
    /// compared by channel.
    /// </summary>
    static byte[] Bytes(Color32[] px) => px.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray();

    /// <summary>
    /// The target has the size of the source, so each texel maps to one pixel. The bytes are read
    /// before the temporary texture goes back to the pool.
    /// </summary>
    static byte[] BlitRead(Texture2D source, Material? material)
    {
        var rt = RenderTexture.GetTemporary(source.Width, source.Height);
        if (material is null) Orvane.Graphics.Blit(source, rt);
        else Orvane.Graphics.Blit(source, rt, material);
        var bytes = ReadBack(rt);
        RenderTexture.ReleaseTemporary(rt);
        return bytes;
    }

    static Dictionary<string, byte[]> RunTable(bool window)
    {
        using var run = EngineRun.Start(window);
        // Guards the comparison: without it a window run that ended up on the CPU device would
        // compare that device with itself and pass.
        Assert.Equal(window ? GraphicsDeviceType.OpenGLCore : GraphicsDeviceType.Null, Orvane.Graphics.DeviceType);
        // ToDictionary runs the entries in table order and throws on a repeated name, so names
        // must be unique.
        var results = table_.ToDictionary(t => t.name, t => t.run());
        run.Step();
        return results;
    }

    [Fact]
    public void HeadlessGivesTheExpectedBytes()
    {
        var r = RunTable(window: false);
        var rgba = Pattern(W, H, 4);
        Assert.Equal(rgba, r["raw RGBA32 round trip"]);
        Assert.Equal(Pattern(W, H, 4), r["raw ARGB32 round trip"]);
        Assert.Equal(Pattern(W, H, 3), r["raw RGB24 round trip"]);
        Assert.Equal(rgba, r["plain blit"]);
        Assert.Equal(FlipRows(rgba, W, H, 4), r["flip blit"]);
        Assert.Equal(FlipRows(rgba, W, H, 4), r["render texture into itself, flipped"]);
        Assert.Equal(rgba, r["set pixels without apply does not reach the device"]);
        Assert.Equal(new byte[W * H * 4], r["new texture is clear"]);
        Assert.Equal(new byte[3 * 5 * 3], r["reinitialized texture"]);

        // BGRA32 bytes b,g,r,a read as colours r,g,b,a.
        var bgra = Pattern(W, H, 4);
        var px = r["pixels of BGRA32"];
        // For the first pixel the bytes 0, 7, 14, 21 are b, g, r, a, so the colour reads as r 14,
        // g 7, b 0, a 21.
        Assert.Equal((bgra[2], bgra[1], bgra[0], bgra[3]), (px[0], px[1], px[2], px[3]));
        // ARGB32 loaded then read back as BGRA32: a,r,g,b -> b,g,r,a.
        var argb = Pattern(W, H, 4);
        var back = r["blit of ARGB32 read as BGRA32"];
        // The first pixel has alpha 0 and yet its colours arrive: the blit copies and does not
        // blend.
        Assert.Equal((argb[3], argb[2], argb[1], argb[0]), (back[0], back[1], back[2], back[3]));
        // Tint (1, 0, 1, 1) keeps red, blue, alpha and clears green.
        var tinted = r["tinted blit"];
        // Looks at the second pixel, since the first has red 0 and green 7: here 28, 35, 42, 49
        // must become 28, 0, 42, 49.
        Assert.Equal((rgba[4], (byte)0, rgba[6], rgba[7]), (tinted[4], tinted[5], tinted[6], tinted[7]));
        // The corner (1,2) of the source lands at (4,3) of the RGB24 texture.
        var corner = r["read a corner into an offset"];
        var at = (3 * W + 4) * 3;
        var from = (2 * W + 1) * 4;
        Assert.Equal((rgba[from], rgba[from + 1], rgba[from + 2]), (corner[at], corner[at + 1], corner[at + 2]));
        Assert.Equal(0, corner[0]);
        // 2x up: pixel (3, 5) of the big one is pixel (1, 2) of the source.
        var up = r["blit 2x up"];
        // Integer halving of (3, 5) gives (1, 2), the same source pixel as in the corner check, so
        // its offset is used again.
        Assert.Equal(rgba.AsSpan(from, 4).ToArray(), up.AsSpan((5 * W * 2 + 3) * 4, 4).ToArray());
        Assert.Equal(up, r["bilinear texture blits 2x up by nearest texel"]);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowGivesTheSameBytesAsHeadless()
    {
        var cpu = RunTable(window: false);
        var gl = RunTable(window: true);
        // Gathers the names of all differing entries, so one failing run shows each operation on
        // which the devices disagree.
        var differing = table_.Select(t => t.name).Where(n => !cpu[n].AsSpan().SequenceEqual(gl[n])).ToList();
        Assert.True(differing.Count == 0, "differ between devices: " + string.Join(", ", differing));
    }
}
