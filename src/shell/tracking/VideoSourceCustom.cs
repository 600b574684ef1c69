using System.Collections;
using System.Diagnostics;
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll;

/// <summary>
/// The video source that plays a file or URL given as a path. One player serves every call of
/// <see cref="Play"/>; a video that is not prepared within <see cref="prepareTimeLimit"/> seconds (real time),
/// or whose player gives up first, ends the routine with an error line naming the path.
/// </summary>
public class VideoSourceCustom : VideoSource
{
    public string videoPath = "";
    public float prepareTimeLimit = 15f;

    public override IEnumerator Play()
    {
        // Another call reuses the player it made, instead of stacking decoders on the object.
        if (videoPlayer is null || videoPlayer.IsDestroyed) videoPlayer = SceneObject.AddComponent<VideoPlayer>();
        videoPlayer.RenderMode = VideoRenderMode.APIOnly;
        videoPlayer.IsLooping = true;
        videoPlayer.Url = videoPath;
        videoPlayer.Prepare();
        var started = Stopwatch.GetTimestamp();
        while (!videoPlayer.IsPrepared)
        {
            // A player that has given up (no picture in the input) will not become prepared either.
            if (videoPlayer.Error is { } error)
            {
                Log.Error($"VideoSourceCustom: the video \"{videoPath}\" cannot play: {error}");
                videoPlayer.Stop();
                yield break;
            }
            if (Stopwatch.GetElapsedTime(started).TotalSeconds >= prepareTimeLimit)
            {
                Log.Error($"VideoSourceCustom: the video \"{videoPath}\" was not prepared within {prepareTimeLimit} s");
                videoPlayer.Stop();
                yield break;
            }
            yield return null;
        }
        videoPlayer.Play();
    }
}
