using Orvane;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.App.Demos.Samples;

/// <summary>A pipe player of the player demo's clip on an object of its own, its video into the object's target, started at once.</summary>
internal static class SamplePlayer
{
    /// <summary>The object's video target; the player sits beside it.</summary>
    public static FfmpegPlayerVideoTexture Create(string name, AudioSource? sound = null)
    {
        PlayerDemo.EnsureClip(Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME));
        var obj = new SceneObject(name);
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<FfmpegPlayerCommand>();
        player.DefaultPath = FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH;
        player.InputPath = PlayerDemo.CLIP_NAME;
        player.VideoTextures = [target];
        player.AudioSources = sound is null ? [] : [sound];
        player.LeanThreads = true;
        return target;
    }
}
