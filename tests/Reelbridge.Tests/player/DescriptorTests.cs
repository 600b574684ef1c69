using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Player;

/// <summary>A run gives back the pipe descriptors of its children when it ends, not when the collector gets to them.</summary>
[Collection("Engine")]
public class DescriptorTests
{
    const int CYCLES = 15;
    // Room for descriptors other tests or the runtime open meanwhile; a leak costs two or more per cycle.
    const int TOLERANCE = 3;

    public static TheoryData<MediaBackendFamily> Families => Tests.Command.MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void PlayerCyclesLeaveNoPipeDescriptorOpenWithoutACollection(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        // A fresh player per cycle: each runs ffprobe and ffmpeg once and is stopped after its first frame.
        void Cycle(int i)
        {
            var (player, _, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
            player.StartFfmpeg();
            run.RunUntil(() => player.FramesWritten > 0, what: $"a frame in cycle {i}");
            player.StopFfmpeg();
            run.RunUntil(() => player.IsFinished && !player.IsAlreadyStart, what: $"the stop of cycle {i}");
            Orvane.SceneObject.Destroy(player.SceneObject);
        }
        // The first cycle opens what the runtime keeps for good (its child-reaping machinery).
        Cycle(0);
        run.AssertNothingLeftBehind();
        var before = Tests.Command.MediaRun.PipeDescriptors();
        for (var i = 1; i <= CYCLES; i++) Cycle(i);
        run.AssertNothingLeftBehind();
        var after = Tests.Command.MediaRun.PipeDescriptors();
        Assert.True(after - before <= TOLERANCE, $"{after - before} more pipe descriptors after {CYCLES} cycles ({before} -> {after})");
    }
}
