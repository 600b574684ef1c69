/*
 * Plays generated clips through an ffplay player in a headless engine and checks its clock, pause,
 * texture, loop flag and return code. Each test opens an FfplayRun, adds a player that waits for
 * Play, then goes on in RunUntil steps, which fail the test with the name of the awaited state
 * once their time limit passes. The order inside a test matters, because each wait establishes the
 * state that the next call starts from.
 */
using Orvane;
using Orvane.Platform.Ffplay;
using Reelbridge.Player;

namespace Reelbridge.Tests.Ffplay;

/// <summary>The ffplay player on clips and call orders nobody tuned it for: no sound, first and last pictures, a second clip.</summary>
[Collection("Engine")]
public class FfplayEdgeTests
{
    [Fact]
    public void OnAClipWithoutSoundTheClockAndThePauseFollowASeekThoughAnAudioTargetIsSet()
    {
        using var run = new FfplayRun();
        // AddPlayerWithProbe sets an audio source although the clip has no sound stream, so no
        // audio can drive the clock.
        var (player, _) = run.AddPlayerWithProbe(FfplayClips.VideoOnly);
        player.Play();
        run.RunUntilShowing(player);
        run.RunUntil(() => player.Duration > 5.5, what: "the duration");
        player.Seek(0.5);
        run.RunUntil(() => player.CurrentTime > 3.3, what: "the clock to run on after the seek");
        player.TogglePause();
        run.RunUntil(() => player.Paused, what: "the pause after the seek");
    }

    [Fact]
    public void TheLastPictureStaysOnTheTextureAfterTheEnd()
    {
        using var run = new FfplayRun();
        // At a window's pace the library writes the last picture and ends between two engine frames.
        Application.TargetFrameRate = 20;
        var player = run.AddPlayer(FfplayClips.Counting, audio: false);
        player.Play();
        run.RunUntilShowing(player);
        run.RunUntil(() => !player.IsRunning, what: "the end of the media");
        // The playback can end before the engine has taken over its last picture; two more frames
        // give it the chance.
        run.Host.Step(2);
        Assert.Equal(0, player.ReturnCode);
        // 3 s at 10 pictures per second are pictures 0 to 29, so the last grey level is 8 * 29 =
        // 232.
        Assert.Equal(8 * 29, FfplayRun.CentreGrey(player));
    }

    [Fact]
    public void APlaybackPausedAsSoonAsItRunsShowsItsFirstPicture()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Long, audio: false);
        player.Play();
        run.RunUntil(() => player.IsRunning, what: "the start");
        player.TogglePause();
        // RunUntilShowing would not do here: it wants three shown pictures, and the pause may come
        // before the first.
        run.RunUntil(() => player.VideoTexture!.VideoTexture is Texture2D texture && texture.GetRawTextureData().Max() > 100,
            seconds: 10, what: "the first picture on the texture");
        Assert.True(player.Paused);
    }

    [Fact]
    public void ASecondClipGetsATextureOfItsOwnSizeAndLoopSetBeforePlayHolds()
    {
        using var run = new FfplayRun();
        // Half a second holds about five pictures, enough for the three that RunUntilShowing waits
        // for.
        var player = run.AddPlayer(FfplayClips.Counting, audio: false, options: "-t 0.5");
        player.Play();
        run.RunUntilShowing(player);
        run.RunUntil(() => !player.IsRunning, what: "the end of the first clip");

        player.InputPath = FfplayClips.Larger;
        player.Options = "";
        player.Loop = true;
        Assert.True(player.Loop);
        player.Play();
        run.RunUntilShowing(player);
        Assert.Equal((128, 96), player.RawVideoFrameSize);
        var texture = player.VideoTexture!.VideoTexture!;
        Assert.Equal((128, 96), (texture.Width, texture.Height));
        Assert.True(player.Loop);
        // Loop = true reaches the engine as 0, which is ffplay's count for endless repetition.
        Assert.Equal(0, FfplayEngine.Find(player.CurrentId)!.Loop);
    }

    [Fact]
    public void ReturnCodeKeepsTheLastResultWhileTheNextPlaybackRuns()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer("/nonexistent/clip.mp4", audio: false);
        player.Play();
        run.RunUntil(() => player.ReturnCode != 0, what: "the failed start");
        var failed = player.ReturnCode;
        player.InputPath = FfplayClips.Counting;
        player.Play();
        run.RunUntilShowing(player);
        // The second playback is already running, yet the code of the failed start stands until
        // that playback ends.
        Assert.Equal(failed, player.ReturnCode);
        run.RunUntil(() => !player.IsRunning, what: "the end");
        run.RunUntil(() => player.ReturnCode == 0, seconds: 5, what: "the code of the second playback");
    }
}
