using System.Collections;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>A video as the source: the clip <see cref="videoClip"/> of the streaming-assets folder, played in a loop.</summary>
public class VideoSource : ImageSource
{
    /// <summary>File name of the clip, relative to the streaming-assets folder.</summary>
    public string videoClip = "";

    /// <summary>The player of the video (the player slot).</summary>
    protected VideoPlayer? videoPlayer;

    /// <summary>The player in the slot.</summary>
    public VideoPlayer? Player => videoPlayer;

    /// <inheritdoc />
    public override IEnumerator Play()
    {
        videoPlayer ??= SceneObject.AddComponent<VideoPlayer>();
        videoPlayer.RenderMode = VideoRenderMode.APIOnly;
        videoPlayer.IsLooping = true;
        videoPlayer.Url = Path.Combine(Application.StreamingAssetsPath, videoClip);
        videoPlayer.Prepare();
        while (!videoPlayer.IsPrepared && videoPlayer.Error is null) yield return null;
        if (videoPlayer.Error is null) videoPlayer.Play();
    }

    /// <inheritdoc />
    public override void Stop()
    {
        if (videoPlayer is { IsDestroyed: false } player) player.Stop();
    }

    /// <inheritdoc />
    public override bool IsPlaying => videoPlayer is { IsDestroyed: false, IsPlaying: true };

    /// <inheritdoc />
    public override Texture? GetCurrentTexture() => videoPlayer is { IsDestroyed: false, IsPrepared: true } p ? p.Texture : null;

    /// <inheritdoc />
    public override long FrameNumber => videoPlayer is { IsDestroyed: false } p ? p.Frame : 0;

    /// <inheritdoc />
    public override double CurrentTime => videoPlayer is { IsDestroyed: false } p ? p.Time : 0;

    /// <inheritdoc />
    public override string SourceName => videoPlayer?.Url ?? videoClip;
}
