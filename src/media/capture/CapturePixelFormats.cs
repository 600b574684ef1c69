using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// Which byte order each kind of video source is read back in. The synchronous read-back always gives RGBA;
/// the asynchronous one reads in the order of the texture where the device allows it, so no conversion is paid.
/// </summary>
public static class CapturePixelFormats
{
    /// <summary>Game view: by the default render-texture format when read back asynchronously.</summary>
    public static CapturePixelFormat GameView(bool async, RenderTextureFormat defaultFormat)
    {
        if (!async) return CapturePixelFormat.Rgba;
        return defaultFormat switch
        {
            RenderTextureFormat.ARGB32 => CapturePixelFormat.Argb,
            RenderTextureFormat.BGRA32 => CapturePixelFormat.Bgra,
            _ => CapturePixelFormat.Rgba,
        };
    }

    /// <summary>
    /// Camera: by the format of the camera's image when read back asynchronously. CopiesInBgra is true when the
    /// device (Metal) reads that format only as BGRA, so the component's camera copies are made in BGRA32 from then on.
    /// </summary>
    public static (CapturePixelFormat Format, bool CopiesInBgra) Camera(bool async, RenderTextureFormat cameraFormat, GraphicsDeviceType device)
    {
        if (!async) return (CapturePixelFormat.Rgba, false);
        return cameraFormat switch
        {
            RenderTextureFormat.BGRA32 => (CapturePixelFormat.Bgra, false),
            RenderTextureFormat.ARGB32 => (device == GraphicsDeviceType.Direct3D11 ? CapturePixelFormat.Rgba : CapturePixelFormat.Argb, false),
            _ when device == GraphicsDeviceType.Metal => (CapturePixelFormat.Bgra, true),
            _ => (CapturePixelFormat.Rgba, false),
        };
    }

    /// <summary>Render texture: Metal always BGRA; otherwise by the texture's format when read back asynchronously.</summary>
    public static CapturePixelFormat RenderTexture(bool async, RenderTextureFormat textureFormat, GraphicsDeviceType device)
    {
        if (device == GraphicsDeviceType.Metal) return CapturePixelFormat.Bgra;
        if (!async) return CapturePixelFormat.Rgba;
        return textureFormat switch
        {
            RenderTextureFormat.ARGB32 => CapturePixelFormat.Argb,
            RenderTextureFormat.BGRA32 => CapturePixelFormat.Bgra,
            _ => CapturePixelFormat.Rgba,
        };
    }
}
