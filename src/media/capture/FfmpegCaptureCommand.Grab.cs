using System.Diagnostics;
using Orvane;

namespace Reelbridge.Capture;

/// <summary>Grabbing (main thread): one grab of a source, its read-back and the copy of its bytes into a frame.</summary>
public partial class FfmpegCaptureCommand
{
    // The format the pool's default render textures have (what the game-view copies are made in).
    static RenderTextureFormat PoolDefaultFormat()
    {
        var probe = RenderTexture.GetTemporary(2, 2);
        var format = probe.Format;
        RenderTexture.ReleaseTemporary(probe);
        return format;
    }

    /// <summary>One grab of source k: true when grabbed, false when skipped in this pass, null when the routine must end.</summary>
    bool? Grab(int k, SourceRun target, CaptureSource source, (int Width, int Height) size)
    {
        var started = Stopwatch.GetTimestamp();
        RenderTexture picked;
        bool isCopy;
        // Game view and render textures are turned upright while their bytes are copied into the frame, which
        // costs nothing over the copy itself; a camera image is flipped in the copy its hook makes anyway.
        var flipRows = false;
        switch (source.Type)
        {
            case CaptureSource.SourceType.Video_GameView:
                picked = RenderTexture.GetTemporary(size.Width, size.Height);
                Graphics.CopyGameView(picked);
                flipRows = target.reverse_;
                isCopy = true;
                break;
            case CaptureSource.SourceType.Video_Camera:
                if (target.renderTextures_ is not { } left) return false;
                picked = left;
                isCopy = true;
                break;
            default:
                if (source.SourceRenderTexture is not { } texture)
                {
                    Log.Error("Error: SourceRenderTexture is not set.");
                    return null;
                }
                picked = texture;
                flipRows = target.reverse_;
                isCopy = false;
                break;
        }

        if (Graphics.SupportsAsyncGPUReadback)
        {
            if (isCopy) KeepCopy(target, picked);
            RequestReadback(picked, k, flipRows, started);
        }
        else
        {
            var previous = RenderTexture.Active;
            RenderTexture.Active = picked;
            var staging = target.tempTextures_ ??= new Texture2D(picked.Width, picked.Height, TextureFormat.RGBA32, false);
            staging.ReadPixels(new RectInt(0, 0, picked.Width, picked.Height), 0, 0);
            RenderTexture.Active = previous;
            var frame = videoBuffers_.Rent(size.Width * size.Height * 4);
            CopyFrame(staging.GetRawTextureData(), frame, size.Width * 4, flipRows);
            videoBuffers_.Store(k, frame, started);
            if (isCopy)
            {
                if (target.renderTextures_ is { } kept && !ReferenceEquals(kept, picked)) RenderTexture.ReleaseTemporary(kept);
                target.renderTextures_ = null;
                RenderTexture.ReleaseTemporary(picked);
            }
            captureAudioEnabled_ = true;
            grabs_++;
        }
        grabTicks_ += Stopwatch.GetTimestamp() - started;
        return true;
    }

    void RequestReadback(RenderTexture texture, int k, bool flipRows, long grabTicks)
    {
        var run = run_;
        if (Graphics.DeviceType == GraphicsDeviceType.Metal) GpuReadback.Request(texture, request => captureReadbackCompleted(request, k, run, flipRows, grabTicks));
        else GpuReadback.Request(texture, 0, SourceOf(k)?.syncGPUReadbackFormats_ ?? TextureFormat.RGBA32, request => captureReadbackCompleted(request, k, run, flipRows, grabTicks));
    }

    // Rows come bottom first from the engine; flipped, the top row goes first as rawvideo wants.
    static void CopyFrame(ReadOnlySpan<byte> from, byte[] to, int rowBytes, bool flipRows)
    {
        if (!flipRows)
        {
            from[..to.Length].CopyTo(to);
            return;
        }
        var rows = to.Length / rowBytes;
        for (var row = 0; row < rows; row++)
            from.Slice((rows - 1 - row) * rowBytes, rowBytes).CopyTo(to.AsSpan(row * rowBytes, rowBytes));
    }

    // A copy made for source k lives until the next grab of the source replaces it (or the run ends).
    static void KeepCopy(SourceRun target, RenderTexture copy)
    {
        if (target.renderTextures_ is { } previous && !ReferenceEquals(previous, copy)) RenderTexture.ReleaseTemporary(previous);
        target.renderTextures_ = copy;
    }
}
