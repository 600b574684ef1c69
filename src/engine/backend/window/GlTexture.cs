using Raylib_cs;

namespace Orvane;

/// <summary>A texture of the OpenGL device: a raylib texture, with its framebuffer when it is a render target.</summary>
internal sealed class GlTexture : DeviceTexture
{
    internal GlTexture(Raylib_cs.Texture2D texture) : base(texture.Width, texture.Height, renderTarget: false)
    {
        Texture = texture;
    }

    internal GlTexture(RenderTexture2D target) : base(target.Texture.Width, target.Texture.Height, renderTarget: true)
    {
        Target = target;
        Texture = target.Texture;
    }

    /// <summary>The colour texture (of the framebuffer, for a render target).</summary>
    internal Raylib_cs.Texture2D Texture { get; }

    /// <summary>The framebuffer; default for plain textures.</summary>
    internal RenderTexture2D Target { get; }

    /// <summary>The sampling set on the GL texture.</summary>
    internal FilterMode Filter { get; set; }

    /// <summary>The YUV planes, made on the first YUV upload; they hold the picture while <see cref="GlYuvPlanes.Showing"/>.</summary>
    internal GlYuvPlanes? Yuv { get; set; }

    /// <summary>True when the picture is in the YUV planes and not (yet) in the RGBA storage.</summary>
    internal bool NeedsRgba => Yuv is { Showing: true, RgbaCurrent: false };

    private protected override bool HoldsOpaquePicture => Yuv is { Showing: true };

    internal override IntPtr NativePtr => (IntPtr)Texture.Id;
}
