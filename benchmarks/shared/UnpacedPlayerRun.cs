using System.Diagnostics;
using Orvane;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace BenchShared;

/// <summary>A pipe player (file or byte fed) on a headless engine, unpaced: frames per second from the first frame that reached it to the last.</summary>
public static class UnpacedPlayerRun
{
    /// <summary>How long a run may take to reach the end of its clip.</summary>
    const double END_TIMEOUT_S = 120;

    // Frames a run may miss (or gain) at its ends before the count is worth a note.
    const int FRAME_COUNT_SLACK = 3;

    // Log lines shown when the frame count is off, so the cause can be read.
    const int LOG_LINES_SHOWN = 8;

    /// <summary>Runs the player that addPlayer puts on a new object (given its input there) until it ends.</summary>
    public static double Fps(MediaBackendFamily family, int frames, Func<SceneObject, FfmpegPlayerCommand> addPlayer)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = -1;
        var obj = host.CreateObject("player");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var player = addPlayer(obj);
        player.ExecuteOnStart = false;
        player.VideoTextures = [target];
        player.SyncFrameRate = false;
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
            }, END_TIMEOUT_S))
            throw new TimeoutException($"{player.GetType().Name} did not reach the end");
        if (Math.Abs(lastCount - frames) > FRAME_COUNT_SLACK)
        {
            Console.WriteLine($"# {family.ToString().ToLowerInvariant()}: {player.GetType().Name}: {lastCount} frames reached the player, expected {frames}");
            foreach (var (text, kind) in host.Messages.TakeLast(LOG_LINES_SHOWN)) Console.Error.WriteLine($"  {kind}: {text}");
        }
        return (lastCount - firstCount) / (last - first);
    }
}
