using Orvane;

namespace Reelbridge.Capture;

/// <summary>The byte order of a video source's frames: ffmpeg's rawvideo pixel-format name and the read-back format of the same order.</summary>
public readonly record struct CapturePixelFormat(string Name, TextureFormat ReadbackFormat)
{
    public static readonly CapturePixelFormat Rgba = new("rgba", TextureFormat.RGBA32);
    public static readonly CapturePixelFormat Argb = new("argb", TextureFormat.ARGB32);
    public static readonly CapturePixelFormat Bgra = new("bgra", TextureFormat.BGRA32);
}
