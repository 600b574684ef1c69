using System.Diagnostics;
using Orvane;
using Orvane.Testing;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace BatchBench;

/// <summary>The byte player against the file player on the same clip: unpaced, frames per second from the first frame to the last.</summary>
static class BytesPlayerRun
{
    const int BLOCK_BYTES = 64 * 1024;

    public static double FilePlayerFps(MediaBackendFamily family, string clip, int frames) =>
        Fps(family, frames, host =>
        {
            var player = host.CreateObject("file player").AddComponent<FfmpegPlayerCommand>();
            player.InputPath = clip;
            return player;
        });

    public static double BytesPlayerFps(MediaBackendFamily family, string clip, int frames) =>
        Fps(family, frames, host =>
        {
            var player = host.CreateObject("byte player").AddComponent<FfmpegBytesPlayerCommand>();
            var bytes = File.ReadAllBytes(clip);
            for (var at = 0; at < bytes.Length; at += BLOCK_BYTES) player.AddInputBytes(bytes[at..Math.Min(bytes.Length, at + BLOCK_BYTES)], 0);
            player.EndInputBytes();
            return player;
        });

    static double Fps(MediaBackendFamily family, int frames, Func<TestHost, FfmpegPlayerCommand> make)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = -1;
        var player = make(host);
        var target = player.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        player.ExecuteOnStart = false;
        player.VideoTextures = [target];
        player.SyncFrameRate = false;
        player.BufferTime = -1;
        player.StartFfmpeg();
        var clock = Stopwatch.StartNew();
        long firstCount = 0, lastCount = 0;
        double first = -1, last = 0;
        var started = false;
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
            throw new TimeoutException($"{player.GetType().Name} did not reach the end");
        if (Math.Abs(lastCount - frames) > 3) Console.WriteLine($"# {family.ToString().ToLowerInvariant()}: {player.GetType().Name}: {lastCount} frames reached the player, expected {frames}");
        return (lastCount - firstCount) / (last - first);
    }
}
