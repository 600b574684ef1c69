/*
 * Checks the hand-over of an ffprobe report begun before a player asks for it. FfprobeAhead holds
 * the waiting probe as static state, so it outlives the engine start and a run: a player probing
 * the same path takes it, another path leaves it waiting, and Drop discards it. For that reason
 * each test calls Drop in its finally block, even when an assertion has failed.
 */
using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Tests.Player;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static probe and the count of
/// child programs rely on.
/// </summary>
[Collection("Engine")]
public class ProbeAheadTests
{
    /// <summary>
    /// Single throws unless the player has exactly one video stream.
    /// </summary>
    static FfmpegStream VideoOf(FfmpegPlayerCommand player) => player.Streams.Single(s => s.CodecType == (int)FfmpegStream.Type.VIDEO);

    /// <summary>
    /// Gives the test its own file under a fresh name, so it can be replaced or deleted without
    /// touching the clip that other tests share.
    /// </summary>
    static string CopyOf(string clip)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-probe-ahead-{Guid.NewGuid():N}.mkv");
        File.Copy(clip, path);
        return path;
    }

    [Fact]
    public void APlayerProbingThePathTakesTheReportStartedBeforeTheEngine()
    {
        var path = CopyOf(PlayerClips.AudioVideo);
        try
        {
            FfprobeAhead.Start(path);
            using var run = PlayerRun.Start(MediaBackendFamily.Unix);
            Assert.True(FfprobeAhead.IsWaiting, "the engine start dropped the probe started before it");
            // Its report is all written once the child has run and ended (the runtime reaps it).
            var seen = false;
            // A count of zero alone could also mean that the child has not appeared yet. The latch
            // therefore asks for a child to be seen first and only then for none to be left.
            run.RunUntil(() => (seen |= MediaRun.ChildProgramCount() > 0) && MediaRun.ChildProgramCount() == 0, what: "ffprobe started ahead to end");
            // The file changes after its report was written: the run shows which report it took.
            LavfiClip.Make(path + ".other.mkv", ["testsrc=d=1:size=32x32:rate=25"], ["-c:v", "mpeg4"]);
            // The path now holds a 32x32 video while the waiting report describes the 64x48 one,
            // so the size read below tells the old report from a fresh probe.
            File.Move(path + ".other.mkv", path, overwrite: true);

            var (player, _, _) = run.AddPlayer(path, withAudio: false);
            player.StartFfmpeg();
            run.RunUntil(() => player.IsFinishedBuild && player.IsAlreadyStart, what: "the run to start");
            Assert.False(FfprobeAhead.IsWaiting);
            Assert.Equal((64, 48), (VideoOf(player).Width, VideoOf(player).Height));
            player.StopFfmpeg();
            run.AssertNothingLeftBehind();
        }
        finally
        {
            FfprobeAhead.Drop();
            File.Delete(path);
        }
    }

    [Fact]
    public void AProbeOfAnotherPathIsLeftAndDroppedWithoutLeavingItsChild()
    {
        var other = CopyOf(PlayerClips.AudioVideo);
        try
        {
            using var run = PlayerRun.Start(MediaBackendFamily.Unix);
            FfprobeAhead.Start(other);
            var (player, _, _) = run.AddPlayer(PlayerClips.Long, withAudio: false);
            player.StartFfmpeg();
            run.RunUntil(() => player.IsFinishedBuild && player.IsAlreadyStart, what: "the run to start");
            Assert.True(FfprobeAhead.IsWaiting);
            // The waiting probe is of a 2 s clip, so a duration above 7 s cannot have come from
            // it.
            Assert.True(player.Duration > 7, $"the player's own probe of its 8 s clip: duration {player.Duration}");
            player.StopFfmpeg();
            // The probe is still waiting here and has to be dropped before the leak check, which
            // would otherwise meet whatever it still holds.
            FfprobeAhead.Drop();
            Assert.False(FfprobeAhead.IsWaiting);
            run.AssertNothingLeftBehind();
        }
        finally
        {
            FfprobeAhead.Drop();
            File.Delete(other);
        }
    }

    // Only the Unix back-end takes a probe started ahead, and only a file that is there can be probed.
    [Theory]
    [InlineData(MediaBackendFamily.Unix, false)]
    [InlineData(MediaBackendFamily.Android, true)]
    public void NothingIsStartedForAMissingFileOrAnotherFamily(MediaBackendFamily family, bool fileExists)
    {
        using var run = PlayerRun.Start(family);
        try
        {
            // Each case breaks just one condition: Unix gets a path that does not exist, Android
            // gets a clip that does.
            FfprobeAhead.Start(fileExists ? PlayerClips.AudioVideo : Path.Combine(Path.GetTempPath(), $"reelbridge-missing-{Guid.NewGuid():N}.mkv"));
            Assert.False(FfprobeAhead.IsWaiting);
            Assert.Equal(0, MediaRun.ChildProgramCount());
        }
        finally
        {
            FfprobeAhead.Drop();
        }
    }
}
