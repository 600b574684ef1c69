using System.Diagnostics;
using Orvane;
using Orvane.Testing;
using Reelbridge.Command;
using Reelbridge.Player;

namespace PlayerBench;

/// <summary>Runs of the player on a headless engine, one family at a time.</summary>
static class PlayerRuns
{
    /// <summary>Unpaced throughput: frames per second from the first frame that reached the player to the last.</summary>
    public static double UnpacedFps(MediaBackendFamily family, string clip, int frames, FfmpegPipePixelFormat format = FfmpegPipePixelFormat.RGBA)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = -1;
        var obj = host.CreateObject("player");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = obj.AddComponent<FfmpegPlayerCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = clip;
        player.VideoTextures = new[] { target };
        player.SyncFrameRate = false;
        player.PipePixelFormat = format;
        player.BufferTime = -1;
        player.StartFfmpeg();
        var clock = Stopwatch.StartNew();
        long firstCount = 0, lastCount = 0;
        double first = -1, last = 0;
        var started = false;
        // Frames are counted as they leave the queue (written or dropped), once per engine frame.
        if (!host.RunUntil(() =>
            {
                var delivered = player.FramesWritten + player.FramesDropped;
                if (delivered != lastCount)
                {
                    if (first < 0) (first, firstCount) = (clock.Elapsed.TotalSeconds, delivered);
                    (last, lastCount) = (clock.Elapsed.TotalSeconds, delivered);
                }
                started |= player.IsAlreadyStart;
                return started && !player.IsPlaying;
            }, 120))
            throw new TimeoutException("the player did not reach the end");
        if (Math.Abs(lastCount - frames) > 3)
        {
            Console.Error.WriteLine($"{family}: {lastCount} frames reached the player, expected {frames}");
            foreach (var (text, kind) in host.Messages.TakeLast(8)) Console.Error.WriteLine($"  {kind}: {text}");
        }
        return (lastCount - firstCount) / (last - first);
    }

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
