using Raylib_cs;

namespace Orvane;

/// <summary>
/// The YUV side of a GL texture: one single-channel texture per plane, the matrix of the last picture, and a
/// framebuffer over the texture's RGBA storage for when something needs the picture as RGBA (a copy, a mesh,
/// a read-back). The screen draws the planes straight through the YUV program, so a video frame costs one
/// upload of a third of the RGBA bytes and no conversion pass.
/// </summary>
internal sealed unsafe class GlYuvPlanes
{
    const PixelFormat PlaneFormat = PixelFormat.UncompressedGrayscale;
    const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlNearest = 0x2600;

    GlYuvPlanes(Raylib_cs.Texture2D y, Raylib_cs.Texture2D u, Raylib_cs.Texture2D v)
    {
        Y = y;
        U = u;
        V = v;
    }

    /// <summary>The luma plane, full size.</summary>
    internal Raylib_cs.Texture2D Y { get; }

    /// <summary>The blue-difference plane, half size rounded up.</summary>
    internal Raylib_cs.Texture2D U { get; }

    /// <summary>The red-difference plane, half size rounded up.</summary>
    internal Raylib_cs.Texture2D V { get; }

    /// <summary>The matrix of the picture in the planes.</summary>
    internal YuvMatrix Matrix { get; private set; }

    /// <summary>The planes hold their rows top first: the YUV program samples them turned.</summary>
    internal bool TopRowFirst { get; private set; }

    // Pictures of odd heights given top first are turned here: a turned sampling would take some chroma rows off by one.
    byte[]? turned_;

    /// <summary>True while the planes hold the texture's picture (an RGBA upload or a draw into it ends that).</summary>
    internal bool Showing { get; set; }

    /// <summary>True when the RGBA storage holds the planes' picture converted.</summary>
    internal bool RgbaCurrent { get; set; }

    /// <summary>The framebuffer over the RGBA storage; 0 until the first conversion into it.</summary>
    internal uint Framebuffer { get; set; }

    /// <summary>Plane textures for a width x height picture.</summary>
    internal static GlYuvPlanes Create(int width, int height)
    {
        var (cw, ch) = Yuv420.ChromaSize(width, height);
        return new GlYuvPlanes(Plane(width, height), Plane(cw, ch), Plane(cw, ch));
    }

    /// <summary>Uploads a picture in the <see cref="Yuv420"/> layout, or with its rows top first; the planes show it from now on.</summary>
    internal void Upload(ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst)
    {
        int lumaBytes = Y.Width * Y.Height, chromaBytes = U.Width * U.Height;
        if (topRowFirst && Y.Height % 2 == 1)
        {
            turned_ ??= new byte[planes.Length];
            Yuv420.CopyTurned(planes, turned_, Y.Width, Y.Height);
            planes = turned_;
            topRowFirst = false;
        }
        fixed (byte* p = planes)
        {
            Rlgl.UpdateTexture(Y.Id, 0, 0, Y.Width, Y.Height, PlaneFormat, p);
            Rlgl.UpdateTexture(U.Id, 0, 0, U.Width, U.Height, PlaneFormat, p + lumaBytes);
            Rlgl.UpdateTexture(V.Id, 0, 0, V.Width, V.Height, PlaneFormat, p + lumaBytes + chromaBytes);
        }
        Matrix = matrix;
        TopRowFirst = topRowFirst;
        Showing = true;
        RgbaCurrent = false;
    }

    /// <summary>Releases the planes and the framebuffer.</summary>
    internal void Release()
    {
        Rlgl.UnloadTexture(Y.Id);
        Rlgl.UnloadTexture(U.Id);
        Rlgl.UnloadTexture(V.Id);
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
    }

    static Raylib_cs.Texture2D Plane(int width, int height)
    {
        var zeros = new byte[width * height];
        uint id;
        // Rows of odd widths are not 4-byte aligned; raylib sets an unpack alignment of 1 when it loads a texture.
        fixed (byte* p = zeros) id = Rlgl.LoadTexture(p, width, height, PlaneFormat, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU could not make a {width}x{height} plane texture");
        // Nearest, so that a pixel takes the chroma sample under it; the luma plane follows the texture's filter.
        Rlgl.TextureParameters(id, GlTextureMagFilter, GlNearest);
        Rlgl.TextureParameters(id, GlTextureMinFilter, GlNearest);
        return new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PlaneFormat };
    }
}
