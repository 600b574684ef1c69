using Orvane.Platform.Processes;

namespace Reelbridge.Tests.Player;

/// <summary>Small clips made with ffmpeg's lavfi sources, once per test run.</summary>
static class PlayerClips
{
    static readonly Lazy<string> av_ = new(() => Make("av", 2, "testsrc=d={0}:size=64x48:rate=25", "sine=f=440:d={0}:sample_rate=44100"));
    static readonly Lazy<string> long_ = new(() => Make("long", 8, "testsrc=d={0}:size=64x48:rate=25", "sine=f=440:d={0}:sample_rate=48000"));

    /// <summary>2 s of 64x48 video at 25 fps and a 440 Hz tone at 44100 Hz.</summary>
    public static string AudioVideo => av_.Value;

    /// <summary>8 s of the same, the tone at 48000 Hz.</summary>
    public static string Long => long_.Value;

    static string Make(string name, int seconds, string video, string audio)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-player-tests-{Environment.ProcessId}-{name}.mkv");
        LavfiClip.Make(path, [string.Format(video, seconds), string.Format(audio, seconds)],
            ["-c:v", "mpeg4", "-q:v", "5", "-c:a", "pcm_s16le", "-ac", "2", "-shortest"]);
        return path;
    }
}
