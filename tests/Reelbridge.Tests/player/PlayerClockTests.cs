/*
 * Checks the player's clock, sound and failure handling against frame counts, recorded audio
 * blocks and log lines. Each test builds a PlayerRun, polls conditions while the engine steps, and
 * ends by asserting that no child program, thread or pipe remains. In the stop test the time read
 * after the stop becomes the expected seek position of the second run, so its two halves depend on
 * each other.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

/// <summary>The clock follows what was shown and heard; a stop silences the sound; a failed run says why and is not retried.</summary>
[Collection("Engine")]
public class PlayerClockTests
{
    public static TheoryData<MediaBackendFamily> Families => Tests.Command.MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void WithDecodingSlowerThanRealTimeTheClockNeverRunsAheadOfThePicture(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
        // ffmpeg reads the input at half its pace: frames arrive late and are shown as they come.
        player.InputOptions = "-readrate 0.5";
        player.StartFfmpeg();
        // IsPlaying is false both before the start and after the end. This latch tells the two
        // apart: the wait ends on a false IsPlaying only once IsAlreadyStart has been seen.
        var started = false;
        var ahead = 0f;
        run.RunUntil(() =>
        {
            started |= player.IsAlreadyStart;
            if (!player.IsPlaying) return started;
            // The frame on screen is frame (delivered - 1); its time is the latest the clock may read.
            var delivered = player.FramesWritten + player.FramesDropped;
            // With 10 frames delivered the picture on screen is frame 9, so the clock may read at
            // most 9 * 0.04 = 0.36 s. Math.Max keeps the limit at 0 while no frame has come. The
            // largest excess of the whole run is kept, because one early reading is enough to
            // fail.
            ahead = Math.Max(ahead, player.Time - (float)(Math.Max(0, delivered - 1) * player.TimeBase));
            return false;
        }, seconds: 20, what: "the slow run to end");
        Assert.True(ahead <= 0.001f, $"the clock ran {ahead:0.000} s ahead of the picture");
        // Two seconds at 25 fps make 50 frames, with one either way allowed. Dropped frames count
        // too, since they were delivered even though they were not written.
        Assert.InRange(player.FramesWritten + player.FramesDropped, 49, 51);
        Assert.Equal(0, player.ReturnCode);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AStopSilencesTheSoundWithinABlockAndTheNextStartGoesOnFromThere(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var (player, _, _) = run.AddPlayer(PlayerClips.Long, withAudio: false);
        var speaker = run.Media.Host.CreateObject("speaker");
        player.AudioSources = new[] { speaker.AddComponent<AudioSource>() };
        speaker.AddComponent<SoundRecorder.Marker>();
        speaker.AddComponent<FfmpegPlayerAudio>();
        // The recorder is added after the feeder so that it sits behind it and hears what the
        // feeder passed on.
        var sound = speaker.AddComponent<SoundRecorder>();
        player.StartFfmpeg();
        run.RunUntil(() => player.IsPlaying && player.Time > 1.5f, what: "a second and a half of playback");

        var heardAtStop = sound.Frames;
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying, what: "the stop");
        var stoppedAt = player.Time;
        var blocks = sound.Blocks;
        // Ten further blocks must pass before the frames are compared. Frames that went on
        // sounding would by then add up to far more than the two blocks allowed below.
        run.RunUntil(() => sound.Blocks >= blocks + 10, what: "ten more audio blocks");
        // The request takes effect in the next frame; from then on at most the block being mixed still sounds.
        Assert.True(sound.Frames - heardAtStop <= 2 * AudioSettings.DspBufferSize,
            $"{sound.Frames - heardAtStop} sample frames played after the stop was asked for");
        Assert.InRange(stoppedAt, 1.5f, 3f);

        player.StartFfmpeg();
        run.RunUntil(() => player.IsAlreadyStart && player.IsPlaying, what: "the restart");
        // The option line needs a point as decimal separator whatever the machine's locale, hence
        // the invariant culture. The spaces on both sides stop a longer number from matching.
        Assert.Contains(" -ss " + stoppedAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ", player.RunOptions);
        run.RunUntil(() => player.Time > stoppedAt + 0.3f, what: "the clock to go on from the stop");
        player.StopFfmpeg();
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AFailedRunLogsFfmpegsReasonAtErrorLevelAndTheLoopDoesNotRetryIt(MediaBackendFamily family)
    {
        using var run = PlayerRun.Start(family);
        var missing = Path.Combine(run.Media.Host.DataRoot, "missing.mp4");
        var (player, target, _) = run.AddPlayer(missing, withAudio: false);
        var ui = target.SceneObject.AddComponent<FfmpegPlayerUI>();
        ui.PlayerCommand = player;
        var canvas = Canvas.Create("ui", new Vector2(400, 300));
        ui.LoopToggle = UIFactory.CreateToggle("loop", canvas.Transform, "Loop");
        // Nothing here calls StartFfmpeg: the switched-on loop makes the UI start the player, so
        // the same mechanism that must not retry is the one that launched the run.
        ui.LoopToggle.IsOn = true;

        run.RunUntil(() => player.IsFailed, what: "the run to fail");
        var error = Assert.Single(run.Media.Host.Lines(LogKind.Error));
        Assert.Contains("No such file or directory", error);
        Assert.DoesNotContain(run.Media.Host.Lines(LogKind.Info), line => line.Contains("ffmpeg has ended"));
        // The loop switch is on, yet the failed run is not started again.
        for (var i = 0; i < 120; i++)
        {
            run.Media.Step();
            Assert.False(player.IsAlreadyStart, $"restarted {i} frames after the failure");
        }
        // Checked again after the 120 frames, so that a retry that failed once more would show as
        // a second error line.
        Assert.Single(run.Media.Host.Lines(LogKind.Error));
        run.AssertNothingLeftBehind();
    }
}
