using System.Collections;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>A still image as the source: one frame, the texture set in <see cref="image"/>.</summary>
public class StaticImageSource : ImageSource
{
    /// <summary>The image served as the one frame; without one the source plays nothing.</summary>
    public Texture2D? image;

    bool playing_;

    /// <inheritdoc />
    public override IEnumerator Play()
    {
        playing_ = image is { IsDestroyed: false };
        if (!playing_) Log.Warning($"tracking: the still-image source on '{Name}' has no image; no frames");
        yield break;
    }

    /// <inheritdoc />
    public override void Stop() => playing_ = false;

    /// <inheritdoc />
    public override bool IsPlaying => playing_;

    /// <inheritdoc />
    public override Texture? GetCurrentTexture() => playing_ ? image : null;

    /// <inheritdoc />
    public override long FrameNumber => playing_ ? 1 : 0;

    /// <inheritdoc />
    public override double CurrentTime => 0;

    /// <inheritdoc />
    public override string SourceName => image?.Name is { Length: > 0 } n ? n : "still image";
}
