using System.Diagnostics;
using BenchShared;
using Orvane;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace PlayerBench;

/// <summary>Runs of the player on a headless engine, one family at a time.</summary>
static class PlayerRuns
{
    /// <summary>Unpaced throughput: frames per second from the first frame that reached the player to the last.</summary>
    public static double UnpacedFps(MediaBackendFamily family, string clip, int frames, FfmpegPipePixelFormat format = FfmpegPipePixelFormat.RGBA) =>
        UnpacedPlayerRun.Fps(family, frames, obj =>
        {
            var player = obj.AddComponent<FfmpegPlayerCommand>();
            player.InputPath = clip;
            player.PipePixelFormat = format;
            return player;
        });

    public sealed record RealTime(double OnTimeShare, long Underruns, double UploadMs);

    /// <summary>Real-time playback with the defaults and sound, the engine at 60 frames per second.</summary>
    public static RealTime RealTimeRun(MediaBackendFamily family, string clip, int clipSeconds)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = 60;
        var obj = host.CreateObject("player");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var speaker = host.CreateObject("speaker");
        var source = speaker.AddComponent<AudioSource>();
        speaker.AddComponent<UnderrunProbe.Marker>();
        speaker.AddComponent<FfmpegPlayerAudio>();
        var checker = speaker.AddComponent<UnderrunProbe.Checker>();
        host.CreateObject("listener").AddComponent<AudioListener>();
        var player = obj.AddComponent<FfmpegPlayerCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = clip;
        player.VideoTextures = new[] { target };
        player.AudioSources = new[] { source };
        player.StartFfmpeg();
        if (!host.RunUntil(() => checker.Filled > 0, 30)) throw new TimeoutException("no sound came");
        var soundStarted = Stopwatch.StartNew();
        if (!host.RunUntil(() => soundStarted.Elapsed.TotalSeconds >= 1, 5)) throw new TimeoutException("the clock stalled");
        checker.Counting = true;
        // Counted by the wall clock: the last second, where the sound runs out, is left out.
        if (!host.RunUntil(() => soundStarted.Elapsed.TotalSeconds >= clipSeconds - 1 || !player.IsPlaying, 600)) throw new TimeoutException("the player did not reach the end");
        checker.Counting = false;
        if (!host.RunUntil(() => !player.IsPlaying, 30)) throw new TimeoutException("the player did not stop at the end");
        var written = player.FramesWritten;
        var share = (double)written / Math.Max(1, written + player.FramesDropped);
        return new RealTime(share, checker.Underruns, player.UploadTime.TotalMilliseconds / Math.Max(1, written));
    }
}
