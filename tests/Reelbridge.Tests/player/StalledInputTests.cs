using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Player;

/// <summary>A stream that stalls during playback or during the probe never holds the frame loop or the stop.</summary>
[Collection("Engine")]
public class StalledInputTests
{
    public static TheoryData<MediaBackendFamily> Families => Tests.Command.MediaRun.Families;

    // A stop sends ffmpeg "q" or a termination request and kills it after a short grace; well within this.
    const double STOP_BOUND_SECONDS = 5;

    [Theory]
    [MemberData(nameof(Families))]
    public void StoppingAStreamThatStalledMidPlayReturnsWithinABound(MediaBackendFamily family)
    {
        using var server = new StallingHttpServer(PlayerClips.Long, 0.25);
        using var run = PlayerRun.Start(family);
        var (player, _, probe) = run.AddPlayer(server.Url("long.mkv"));
        player.StartFfmpeg();
        run.RunUntil(() => player.IsPlaying && player.FramesWritten > 10 && probe!.LoudBlocks > 2, what: "playback of the stream");

        // Stalled: the server has sent all it will and no frame has come for a second.
        var lastCount = -1L;
        var quietSince = Stopwatch.StartNew();
        run.RunUntil(() =>
        {
            if (player.FramesWritten != lastCount) (lastCount, quietSince) = (player.FramesWritten, Stopwatch.StartNew());
            return server.Stalls >= 2 && quietSince.Elapsed.TotalSeconds > 1;
        }, what: "the stall");
        Assert.True(player.IsPlaying, "the player still waits for the stream");

        var stop = Stopwatch.StartNew();
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying && !player.IsAlreadyStart, seconds: 15, what: "the stop");
        Assert.True(stop.Elapsed.TotalSeconds < STOP_BOUND_SECONDS, $"the stop took {stop.Elapsed.TotalSeconds:0.0} s");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void StoppingAnFfmpegStalledBeforeItOpenedItsPipesLeavesNoPipeOrFileBehind(MediaBackendFamily family)
    {
        // The probe gets the whole stream; the player's ffmpeg gets nothing, so its outputs are not open yet.
        using var server = new StallingHttpServer(PlayerClips.Long, 0, wholeConnections: 1);
        using var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(server.Url("late.mkv"));
        player.StartFfmpeg();
        run.RunUntil(() => player.IsAlreadyStart && server.Stalls >= 2, what: "ffmpeg to wait on the stream");

        var stop = Stopwatch.StartNew();
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying && !player.IsAlreadyStart, seconds: 15, what: "the stop");
        Assert.True(stop.Elapsed.TotalSeconds < STOP_BOUND_SECONDS, $"the stop took {stop.Elapsed.TotalSeconds:0.0} s");
        // Neither a FIFO nor a plain file made by ffmpeg in place of one is left.
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AProbeOfAStalledStreamEndsAtItsTimeLimitWithoutHoldingTheFrameLoop(MediaBackendFamily family)
    {
        using var server = new StallingHttpServer(PlayerClips.Long, 0);
        using var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(server.Url("silent.mkv"));
        player.ProbeTimeout = 1;
        player.StartFfmpeg();

        var longestFrame = TimeSpan.Zero;
        var frame = Stopwatch.StartNew();
        run.RunUntil(() =>
        {
            longestFrame = frame.Elapsed > longestFrame ? frame.Elapsed : longestFrame;
            frame.Restart();
            return player.IsFailed;
        }, what: "the probe to give up");
        Assert.True(longestFrame.TotalSeconds < 0.5, $"a frame took {longestFrame.TotalSeconds:0.00} s while ffprobe waited");
        Assert.Contains(run.Media.Host.Lines(LogKind.Error), line => line.Contains("ffprobe did not finish within 1 s"));
        Assert.False(player.IsPlaying);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void TheProbeTimeLimitCountsRealSecondsNotEngineSeconds(MediaBackendFamily family)
    {
        // Every frame advances the engine's clocks by a whole second: the limit would pass within a few frames.
        using var run = PlayerRun.Start(family, fixedFrameSeconds: 1f);
        var (player, _, _) = run.AddPlayer(PlayerClips.AudioVideo);
        player.ProbeTimeout = 5;
        player.StartFfmpeg();

        run.RunUntil(() => player.FramesWritten > 0 || player.IsFailed, what: "the first frame");
        Assert.False(player.IsFailed, string.Join("\n", run.Media.Host.Lines(LogKind.Error)));
        Assert.DoesNotContain(run.Media.Host.Lines(LogKind.Error), line => line.Contains("ffprobe did not finish"));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ShuttingTheEngineDownDuringAStalledProbeLeavesNoChildOrThread(MediaBackendFamily family)
    {
        using var server = new StallingHttpServer(PlayerClips.Long, 0);
        var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(server.Url("silent.mkv"));
        player.StartFfmpeg();
        run.RunUntil(() => Tests.Command.MediaRun.ChildProgramCount() > 0 && server.Stalls > 0, what: "ffprobe to wait on the stream");
        run.Dispose();

        var clean = SpinWait.SpinUntil(() => Tests.Command.MediaRun.ChildProgramCount() == 0 && PlayerRun.PlayerThreadNames().Count == 0
            && Tests.Command.MediaRun.MediaThreadNames().Count == 0, TimeSpan.FromSeconds(10));
        Assert.True(clean, $"left behind: {Tests.Command.MediaRun.ChildProgramCount()} children, threads " +
            $"[{string.Join(", ", PlayerRun.PlayerThreadNames().Concat(Tests.Command.MediaRun.MediaThreadNames()))}]");
    }
}
