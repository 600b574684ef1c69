namespace Orvane;

/// <summary>A device's own storage of one texture: RGBA 8-bit pixels, rows bottom first.</summary>
internal abstract class DeviceTexture
{
    protected DeviceTexture(int width, int height, bool renderTarget)
    {
        Width = width;
        Height = height;
        IsRenderTarget = renderTarget;
    }

    /// <summary>Width in pixels.</summary>
    internal int Width { get; }

    /// <summary>Height in pixels.</summary>
    internal int Height { get; }

    /// <summary>True when it can be drawn into (blit destination, active render target).</summary>
    internal bool IsRenderTarget { get; }

    /// <summary>True once the device released it.</summary>
    internal bool Released { get; set; }

    /// <summary>
    /// Raised on every change of the pixels (upload, blit, clear, drawing into it). The frame compares the versions
    /// of the textures it shows, so a texture that received data is drawn again without its owner saying so.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>Records that the pixels changed.</summary>
    internal void MarkChanged() => Version++;

    /// <summary>
    /// True while every pixel is known to be opaque (a YUV picture has no alpha, or the owner said so), so it hides
    /// what lies under it.
    /// </summary>
    internal bool IsOpaque => OpaqueByOwner || HoldsOpaquePicture;

    /// <summary>The owner's word that every pixel it loads has full alpha (<see cref="Texture2D.AllPixelsOpaque"/>).</summary>
    internal bool OpaqueByOwner { get; set; }

    /// <summary>True while the device holds a picture without alpha (a YUV picture).</summary>
    private protected abstract bool HoldsOpaquePicture { get; }

    /// <summary>The handle native code sees (the GL texture name with a window).</summary>
    internal abstract IntPtr NativePtr { get; }
}
