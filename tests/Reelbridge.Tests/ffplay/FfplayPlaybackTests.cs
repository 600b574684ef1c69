/*
 * Tests playback through the public face of FfplayCommand and, where that isn't enough, through
 * the counters of FfplayEngine. Most tests follow one path: FfplayRun adds a player, Play starts
 * it, RunUntil steps the engine until a condition holds, and then the state is checked. The clips
 * are built so that results can be read from them: picture n of the counting clip has grey level 8
 * n, and a probe on the speaker counts loud blocks. Conditions are awaited because playback
 * advances while the engine runs.
 */
using Orvane;
using Orvane.Platform.Ffplay;
using Reelbridge.Player;
using Reelbridge.Tests.Player;

namespace Reelbridge.Tests.Ffplay;

/// <summary>
/// Shares the Engine collection with the other ffplay test classes, so they don't run at the same
/// time and disturb the static id counter.
/// </summary>
[Collection("Engine")]
public class FfplayPlaybackTests
{
    [Fact]
    public void AClipPlaysIntoANewTextureWithItsSoundEndsWithCodeZeroAndTheTextureGoesWithTheComponent()
    {
        using var run = new FfplayRun();
        var (player, probe) = run.AddPlayerWithProbe(FfplayClips.Counting);
        player.Play();
        run.RunUntilShowing(player);
        Assert.Equal((64, 48), player.RawVideoFrameSize);
        // No texture was given, so the player made this one in the size of the clip.
        var texture = Assert.IsType<Texture2D>(player.VideoTexture!.VideoTexture);
        Assert.Equal((64, 48), (texture.Width, texture.Height));
        run.RunUntil(() => probe.LoudBlocks > 5, what: "the tone");
        run.RunUntil(() => !player.IsRunning, what: "the end of the media");
        Assert.Equal(0, player.ReturnCode);
        SceneObject.Destroy(player.SceneObject);
        // The texture is checked one engine step after Destroy, which leaves the component a frame
        // to release it.
        run.Host.Step();
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void WithoutAnAudioTargetNoClipIsMadeAndNothingWaitsForACallback()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Counting, audio: false);
        player.Play();
        run.RunUntilShowing(player);
        // A missing audio source turns into -an, so the engine has no audio and its clock can't
        // depend on audio callbacks.
        Assert.Contains("-an", player.LastArguments);
        Assert.False(FfplayEngine.Find(player.CurrentId)!.HasAudio);
    }

    [Fact]
    public void WithoutAVideoTargetThereIsNoPictureAndAVideoTargetOnAudioOnlyMediaIsDropped()
    {
        using var run = new FfplayRun();
        var soundOnly = run.AddPlayer(FfplayClips.Counting, video: false);
        soundOnly.Play();
        run.RunUntil(() => soundOnly.IsRunning, what: "the sound-only playback");
        // The mirror case: without a video target the arguments carry -vn.
        Assert.Contains("-vn", soundOnly.LastArguments);
        Assert.False(FfplayEngine.Find(soundOnly.CurrentId)!.HasVideo);

        var onAudioOnly = run.AddPlayer(FfplayClips.AudioOnly);
        onAudioOnly.Play();
        // The media has no picture, so the player itself sets its video target to null once it
        // runs.
        run.RunUntil(() => onAudioOnly.IsRunning && onAudioOnly.VideoTexture is null, what: "the target dropped");
    }

    [Fact]
    public void SeekingHalfWayThroughAMinuteReportsThirtySecondsUntilFourAudioCallbacksPassed()
    {
        using var run = new FfplayRun();
        var (player, probe) = run.AddPlayerWithProbe(FfplayClips.Long);
        player.Play();
        run.RunUntilShowing(player);
        // Seek takes a fraction of the duration, so the duration must be known first: 0.5 of 60 s
        // is 30 s.
        run.RunUntil(() => player.Duration > 59, what: "the duration");
        var blocks = probe.Blocks;
        player.Seek(0.5);
        // The target is reported at once, before any sound from the new position has played.
        Assert.Equal(30, player.CurrentTime, 3);
        // Needs four more audio callbacks and a clock that has left 30 by over a millisecond, so
        // the range below tests the running clock and not the held target.
        run.RunUntil(() => probe.Blocks >= blocks + 4 && Math.Abs(player.CurrentTime - 30) > 0.001, what: "the clock after the seek");
        Assert.InRange(player.CurrentTime, 29.9, 31.5);
    }

    [Fact]
    public void SeekAndStepAreExactToThePicture()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Counting);
        player.Play();
        run.RunUntilShowing(player);
        player.TogglePause();
        run.RunUntil(() => player.Paused, what: "the pause");
        var shown = FfplayEngine.Counters(player.CurrentId).Shown;
        player.SeekTime(1.2);
        // At 10 pictures per second 1.2 s is picture 12, whose grey level is 96. The higher count
        // shows that the picture was drawn after the seek.
        run.RunUntil(() => FfplayEngine.Counters(player.CurrentId).Shown > shown && FfplayRun.CentreGrey(player) == 8 * 12, what: "picture 12 after the seek");
        foreach (var picture in new[] { 13, 14, 15 })
        {
            shown = FfplayEngine.Counters(player.CurrentId).Shown;
            player.StepToNextFrame();
            run.RunUntil(() => FfplayEngine.Counters(player.CurrentId).Shown == shown + 1, what: $"the step to picture {picture}");
            // Two more engine steps give a surplus picture the chance to appear; the count below
            // would then be too high.
            run.Host.Step(2);
            Assert.Equal(8 * picture, FfplayRun.CentreGrey(player));
            Assert.Equal(shown + 1, FfplayEngine.Counters(player.CurrentId).Shown);
        }
        Assert.True(player.Paused);
    }

    [Fact]
    public void PauseHoldsTheClockAndGivesSilence()
    {
        using var run = new FfplayRun();
        var (player, probe) = run.AddPlayerWithProbe(FfplayClips.Long);
        player.Play();
        run.RunUntilShowing(player);
        run.RunUntil(() => probe.LoudBlocks > 3, what: "the tone");
        player.TogglePause();
        run.RunUntil(() => player.Paused, what: "the pause");
        var held = player.CurrentTime;
        var loud = probe.LoudBlocks;
        var since = Time.RealtimeSinceStartup;
        // Measured in real time, since the clock under test is meant to stand still.
        run.RunUntil(() => Time.RealtimeSinceStartup - since > 0.5, what: "half a second");
        Assert.Equal(held, player.CurrentTime, 6);
        // Up to two more loud blocks are tolerated around the switch to silence.
        Assert.True(probe.LoudBlocks <= loud + 2, $"{probe.LoudBlocks - loud} loud blocks while paused");
        player.TogglePause();
        run.RunUntil(() => player.CurrentTime > held + 0.2, what: "the clock to run again");

        player.ToggleMuted();
        Assert.True(player.Muted);
        var mutedAt = player.CurrentTime;
        loud = probe.LoudBlocks;
        var blocks = probe.Blocks;
        // Unlike a pause, muting must leave the clock running, so both the blocks and the time
        // have to advance.
        run.RunUntil(() => probe.Blocks > blocks + 10 && player.CurrentTime > mutedAt + 0.2, what: "muted playing");
        Assert.True(probe.LoudBlocks <= loud + 2, $"{probe.LoudBlocks - loud} loud blocks while muted");
    }

    [Fact]
    public void ChaptersAreJumpedToAndTheAudioTrackCycles()
    {
        using var run = new FfplayRun();
        var (player, probe) = run.AddPlayerWithProbe(FfplayClips.Chapters);
        player.Play();
        run.RunUntilShowing(player);
        Assert.True(player.HasChapter);
        // The argument is relative: 1 goes to the next chapter, which starts at 2 s, and -1
        // further down goes back one.
        player.SeekChapter(1);
        // The clock can report the target before its picture is there, so the time of the last
        // shown picture is checked too.
        run.RunUntil(() => player.CurrentTime is >= 2 and < 3 && FfplayEngine.Counters(player.CurrentId).LastShownPts >= 2, what: "chapter two");
        run.RunUntil(() => probe.LoudBlocks > 2, what: "the first track's tone");
        player.StreamCycleChannel(1);
        var restarts = FfplayEngine.Counters(player.CurrentId).Restarts;
        run.RunUntil(() => FfplayEngine.Counters(player.CurrentId).Restarts > restarts - 1 && player.CurrentTime > 2.2, what: "the second track");
        var loud = probe.LoudBlocks;
        var blocks = probe.Blocks;
        run.RunUntil(() => probe.Blocks > blocks + 10, what: "ten blocks of the second track");
        // The second track is silence, so a rise in loud blocks would mean that the 440 Hz track
        // still plays.
        Assert.True(probe.LoudBlocks <= loud + 1, $"{probe.LoudBlocks - loud} loud blocks on the silent track");
        player.SeekChapter(-1);
        run.RunUntil(() => player.CurrentTime is > 0 and < 1, what: "chapter one");
    }

    /// <summary>
    /// The cases are an unknown option, a word outside the allowed set, and a value that isn't a
    /// number. The log line must name the wrong part each time.
    /// </summary>
    [Theory]
    [InlineData("-loglevel error -bogus 1", "unrecognized option '-bogus'")]
    [InlineData("-sync fast", "'fast' is not audio, video or ext")]
    [InlineData("-volume loud", "'loud' is not a whole number")]
    public void ABadArgumentListEndsAtOnceWithANonZeroCodeAndALogLineNamingIt(string options, string line)
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Counting, options: options);
        player.PrintStdErr = true;
        player.Play();
        run.RunUntil(() => player.ReturnCode != 0, seconds: 5, what: "the failed start");
        // The line has its own wait, because it may reach the log after the return code is set.
        run.RunUntil(() => run.Host.Messages.Any(m => m.text.Contains(line)), seconds: 5, what: $"the line \"{line}\"");
    }

    [Fact]
    public void AMissingInputReturnsNonZeroAtOnce()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer("/nonexistent/clip.mp4");
        player.Play();
        run.RunUntil(() => player.ReturnCode != 0, seconds: 10, what: "the failed start");
        Assert.Contains(run.Host.Messages, m => m.text.Contains("/nonexistent/clip.mp4"));
        // The start failed before any picture, so no texture may have been made for the target.
        Assert.Null(player.VideoTexture!.VideoTexture);
    }

    [Fact]
    public void PlayWhileRunningDoesNothingAndPlayAfterTheEndTakesTheNextId()
    {
        using var run = new FfplayRun();
        // Half a second of media keeps the wait for the end short.
        var player = run.AddPlayer(FfplayClips.Counting, audio: false, options: "-t 0.5");
        player.Play();
        var id = player.CurrentId;
        run.RunUntil(() => player.IsRunning, what: "the start");
        player.Play();
        // An unchanged id shows that the second Play started nothing.
        Assert.Equal(id, player.CurrentId);
        run.RunUntil(() => !player.IsRunning, what: "the end");
        player.Play();
        Assert.Equal(id + 1, player.CurrentId);
        run.RunUntil(() => player.IsRunning, what: "the second playback");
    }

    [Fact]
    public void AFifoInputIsReadOnceWithoutAProbeAndRefusesSeeks()
    {
        using var run = new FfplayRun();
        var fifo = Path.Combine(Path.GetTempPath(), $"reelbridge-ffplay-tests-{Environment.ProcessId}-input-{Guid.NewGuid():N}");
        // Octal 600 lets only the owner read and write the FIFO.
        Orvane.Platform.Native.Libc.Mkfifo(fifo, Convert.ToInt32("600", 8));
        // Opening a FIFO for writing blocks until a reader opens it, so this can't run on the
        // thread that steps the engine. As a background thread it won't keep the process alive if
        // no reader comes.
        var writer = new Thread(() =>
        {
            try
            {
                using var stream = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                stream.Write(File.ReadAllBytes(FfplayClips.Counting));
            }
            catch (IOException)
            {
                // The reader went away early; the test's own checks tell.
            }
        }) { IsBackground = true };
        writer.Start();
        try
        {
            // The format is named in the options because a probe would use up bytes that a pipe
            // can't give again.
            var player = run.AddPlayer(fifo, options: "-f matroska");
            player.PrintStdErr = true;
            player.Play();
            run.RunUntilShowing(player);
            Assert.Equal(0, player.Duration);
            // The engine answers -1 to both a seek and a change of track, as each would need to
            // read the input again from another place.
            Assert.Equal(-1, FfplayEngine.Find(player.CurrentId)!.Seek(0.5));
            Assert.Equal(-1, FfplayEngine.Find(player.CurrentId)!.CycleStream(1));
            run.RunUntil(() => !player.IsRunning, what: "the end of the piped media");
            Assert.Equal(0, player.ReturnCode);
            run.RunUntil(() => run.Host.Logged("(a pipe: no seeking)") && run.Host.Logged("the input is a pipe: seek refused"), what: "the log lines");
            // The writer must finish within five seconds, so that no thread is left blocked on the
            // FIFO.
            Assert.True(writer.Join(5000));
        }
        finally
        {
            File.Delete(fifo);
        }
    }

    [Fact]
    public void ATargetThatHoldsATextureGetsPicturesScaledToItsSize()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Counting, audio: false);
        // Half the clip's 64x48 in both directions, so the pictures have to be scaled to fit.
        var texture = new Texture2D(32, 24);
        player.VideoTexture!.VideoTexture = texture;
        player.Play();
        // Picture 0 is black, so a grey level above 0 shows that a later picture has reached this
        // texture.
        run.RunUntil(() => player.IsRunning && FfplayEngine.Counters(player.CurrentId).Shown > 5 && FfplayRun.CentreGrey(player) > 0, what: "scaled pictures");
        Assert.Same(texture, player.VideoTexture.VideoTexture);
        // The decoder was restarted once to scale into the buffer's size.
        Assert.Equal(1, FfplayEngine.Counters(player.CurrentId).Restarts);
    }
}
