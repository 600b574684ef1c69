using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Player;

/// <summary>A headless engine with one back-end family, a player with a texture target and an audio source, and leak probes.</summary>
sealed class PlayerRun : IDisposable
{
    readonly MediaRun run_;

    PlayerRun(MediaBackendFamily family, float? fixedFrameSeconds) => run_ = MediaRun.Start(family, fixedFrameSeconds);

    public static PlayerRun Start(MediaBackendFamily family, float? fixedFrameSeconds = null) => new(family, fixedFrameSeconds);

    public MediaRun Media => run_;

    /// <summary>A player on its own object with one texture target and, unless told otherwise, one audio source with a probe behind the feeder.</summary>
    public (FfmpegPlayerCommand Player, FfmpegPlayerVideoTexture Target, SampleProbe? Probe) AddPlayer(string input, bool withAudio = true)
    {
        var obj = run_.Host.CreateObject("player");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<FfmpegPlayerCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = input;
        player.VideoTextures = new[] { target };
        SampleProbe? probe = null;
        if (withAudio)
        {
            var speaker = run_.Host.CreateObject("speaker");
            var source = speaker.AddComponent<AudioSource>();
            speaker.AddComponent<FfmpegPlayerAudio>();
            probe = speaker.AddComponent<SampleProbe>();
            player.AudioSources = new[] { source };
        }
        return (player, target, probe);
    }

    public void RunUntil(Func<bool> condition, double seconds = 20, string what = "condition") => run_.RunUntil(condition, seconds, what);

    /// <summary>Threads the player started (reader and parser threads) still alive.</summary>
    public static List<string> PlayerThreadNames() => MediaRun.ThreadNamesStartingWith(MediaThreads.PLAYER_PREFIX);

    /// <summary>Waits until no child program, no player (reader, parser) or command thread and no pipe file is left.</summary>
    public void AssertNothingLeftBehind(double seconds = 15) => run_.AssertNothingLeftBehind(MediaThreads.PLAYER_PREFIX, seconds);

    public void Dispose() => run_.Dispose();
}

/// <summary>Sits behind the player's feeder on the speaker object and keeps what reached the source (audio thread).</summary>
public sealed class SampleProbe : Behaviour, IAudioFilter
{
    long blocks_, loudBlocks_;
    float peak_;

    public long Blocks => Interlocked.Read(ref blocks_);

    /// <summary>Blocks with a sample above 0.05 in magnitude.</summary>
    public long LoudBlocks => Interlocked.Read(ref loudBlocks_);

    public float Peak => Volatile.Read(ref peak_);

    public void OnAudioFilter(float[] data, int channels)
    {
        var peak = 0f;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0.05f) Interlocked.Increment(ref loudBlocks_);
        if (peak > peak_) Volatile.Write(ref peak_, peak);
        Interlocked.Increment(ref blocks_);
    }
}
