/*
 * Drives the player into bad input, a killed ffmpeg and rapid restarts, and checks that each run
 * ends by itself or on request and leaves nothing behind. The tests share one shape: start a
 * PlayerRun, wait for the expected log line or state, then call AssertNothingLeftBehind, which
 * fails if a child program, player thread or pipe file outlives the run. ChildFfmpeg finds the
 * process to kill by reading /proc, so that test needs a Linux process table.
 */
using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class PlayerFailureTests
{
    public static TheoryData<MediaBackendFamily> Families => Tests.Command.MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void AnInputThatIsNotMediaGivesNoStreamsAndLeavesNothing(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var notMedia = Path.Combine(run.Media.Host.DataRoot, "notes.txt");
        File.WriteAllText(notMedia, "not a video");
        foreach (var input in new[] { notMedia, Path.Combine(run.Media.Host.DataRoot, "missing.mp4") })
        {
            var (player, _, _) = run.AddPlayer(input);
            player.StartFfmpeg();
            // Both inputs use the same engine and log, so the path in the message ties the warning
            // to the input of this pass.
            run.RunUntil(() => run.Media.Host.Logged($"ffprobe found no streams in \"{input}\""), what: "the probe's warning");
            Assert.Empty(player.Streams);
            // The && binds tighter than the ||: the run counts as over when it is neither running
            // nor started, or when it reports itself finished.
            run.RunUntil(() => !player.IsRunning && !player.IsAlreadyStart || player.IsFinished, what: "the run to end");
        }
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void APathThatWouldBreakOutOfItsQuotesIsRefusedAndNothingRuns(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var planted = Path.Combine(run.Media.Host.DataRoot, "planted.mkv");
        // The first input closes the quote around the path and appends options for a second
        // output, which would create the planted file. The second holds a line break inside the
        // path.
        foreach (var input in new[] { $"{PlayerClips.AudioVideo}\" -f matroska \"{planted}", "clip\n.mp4" })
        {
            var (player, _, _) = run.AddPlayer(input);
            player.StartFfmpeg();
            run.RunUntil(() => player.IsFailed, what: "the refusal");
            Assert.Contains(run.Media.Host.Lines(LogKind.Error), l => l.Contains("which the option line cannot carry; it is not played"));
            // A refused path must not get as far as the option line, so no input option may appear
            // there.
            Assert.DoesNotContain("-i", player.RunOptions);
        }
        // Thirty more frames give a program started in spite of the refusal a chance to write the
        // planted file before it is looked for.
        for (var i = 0; i < 30; i++) run.Media.Step();
        Assert.False(File.Exists(planted));
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ReadersWaitingForAnFfmpegThatFailedEarlyAreReleased(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(Path.Combine(run.Media.Host.DataRoot, "missing.mp4"));
        player.AutoStreamSettings = false;
        player.StartFfmpeg();
        run.RunUntil(() => player.IsAlreadyStart, what: "the launch");
        // ffmpeg fails on the input before it opens the pipes; the player ends by itself.
        run.RunUntil(() => !player.IsPlaying, what: "the player to stop");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FfmpegDyingDuringPlaybackEndsTheReadersAndThePlayer(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, _, probe) = run.AddPlayer(PlayerClips.Long);
        player.StartFfmpeg();
        // Waiting for loud blocks proves that data already flows through the readers, so the kill
        // hits a run in full playback and not one still opening its pipes.
        run.RunUntil(() => player.IsPlaying && probe!.LoudBlocks > 2, what: "playback");
        var ffmpeg = ChildFfmpeg();
        ffmpeg.Kill();
        run.RunUntil(() => !player.IsPlaying, what: "the player to notice");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void TwentyPlayStopCyclesLeaveNoThreadOrPipe(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, target, _) = run.AddPlayer(PlayerClips.Long);
        for (var i = 0; i < 20; i++)
        {
            player.StartFfmpeg();
            run.RunUntil(() => player.IsPlaying && player.IsAlreadyStart, what: $"start {i}");
            // Cycles 0, 4, 8, 12 and 16 stop only after a texture exists; the others stop as soon
            // as playback is reported, so both early and later stops are covered.
            if (i % 4 == 0) run.RunUntil(() => target.VideoTexture is Texture2D, what: "a texture");
            player.StopFfmpeg();
            // Both flags must be down before the next StartFfmpeg, or the cycles would overlap.
            run.RunUntil(() => !player.IsPlaying && !player.IsAlreadyStart, what: $"stop {i}");
        }
        run.AssertNothingLeftBehind();
    }

    /// <summary>
    /// Returns the first process named ffmpeg whose parent is this test process, so an ffmpeg run
    /// by another program is never picked.
    /// </summary>
    static Process ChildFfmpeg()
    {
        var self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can end between the listing and the read; the IOException this raises only
            // skips that entry.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name stands in parentheses and may itself contain one, so the last closing
                // one marks its end.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                // For "812 (ffmpeg) S 640 ..." the slice after ") " is "S 640 ...", and its second
                // field, 640, is the parent's id.
                var ppid = int.Parse(stat[(close + 2)..].Split(' ')[1]);
                if (ppid == self && name == "ffmpeg") return Process.GetProcessById(pid);
            }
            catch (IOException) { }
        }
        throw new InvalidOperationException("no ffmpeg child is running");
    }
}
