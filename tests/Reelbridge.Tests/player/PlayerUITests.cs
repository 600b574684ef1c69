/*
 * Checks the player UI at two levels: the pure helpers TimeToString and FitSize with fixed
 * numbers, and the live component wired to a real player, canvas and controls. The live tests set
 * the UI's controls by hand before stepping, then let the engine's frames carry state between
 * player and UI. User actions are made by calling the UI's handlers directly, so a few steps must
 * pass before their effect is read.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

[Collection("Engine")]
public class PlayerUITests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 3725.9 s is 3600 + 2 * 60 + 5.9 and reads 01:02:05.
    /// Hours do not wrap at a day, so 360000 / 3600 gives 100.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "01:02:05")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(0f, "00:00:00")]
    [InlineData(360000f, "100:00:00")]
    public void TimesReadAsHoursMinutesAndWholeSeconds(float seconds, string text) =>
        Assert.Equal(text, FfmpegPlayerUI.TimeToString(seconds));

    /// <summary>
    /// In the first case the full width needs a height of 400 * 1080 / 1920 = 225, which fits in
    /// 300. In the second the same 225 exceeds 100, so the width shrinks to 100 * 1920 / 1080 =
    /// 177.78.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 1920, 1080, 400, 225)]   // 4:3 box, 16:9 video: the width stays
    [InlineData(400, 100, 1920, 1080, 177.7778f, 100)] // a flat box: the height stays
    [InlineData(300, 300, 640, 480, 300, 225)]
    public void ThePictureKeepsTheVideosAspectInsideItsBox(float w, float h, float tw, float th, float fw, float fh)
    {
        var size = FfmpegPlayerUI.FitSize(w, h, tw, th);
        Assert.Equal(fw, size.X, 3);
        Assert.Equal(fh, size.Y, 3);
    }

    [Fact]
    public void AtTheEndTheReadOutsStayWithTheLastPicture()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, _) = run.AddPlayer(PlayerClips.AudioVideo, withAudio: false);
        var canvas = Canvas.Create("ui", new Vector2(800, 600));
        var ui = target.SceneObject.AddComponent<FfmpegPlayerUI>();
        ui.PlayerCommand = player;
        ui.MovieRawImage = UIFactory.CreateRawImage("movie", canvas.Transform);
        ui.TimeSlider = UIFactory.CreateSlider("slider", canvas.Transform);
        ui.TimeText = UIFactory.CreateText("time", canvas.Transform, "");
        player.StartFfmpeg();
        run.RunUntil(() => player.IsPlaying && player.FramesWritten > 10, what: "the clip to play");
        run.RunUntil(() => !player.IsPlaying, what: "the end of the clip");
        // The UI needs some frames after the end to react; without them the check could pass on
        // read-outs that are reset a frame later.
        run.Media.Step(3);
        Assert.Equal(0, player.Time);
        // The first line is the time and the second the duration. The player's clock is already
        // back at 0 here, so the text must come from the last picture and not from the current
        // clock.
        Assert.Equal("00:00:02\n00:00:02", ui.TimeText.Content);
        Assert.True(ui.TimeSlider.Value > 1.5f, $"the slider reads {ui.TimeSlider.Value}");
    }

    [Fact]
    public void TheLoopSwitchRestartsUntilTheUserStopsAndTheSliderSeeksOnRelease()
    {
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, _) = run.AddPlayer(PlayerClips.Long, withAudio: false);
        var canvas = Canvas.Create("ui", new Vector2(800, 600));
        var image = UIFactory.CreateRawImage("movie", canvas.Transform);
        image.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.Zero);
        var ui = target.SceneObject.AddComponent<FfmpegPlayerUI>();
        ui.PlayerCommand = player;
        ui.MovieRawImage = image;
        ui.PlayButton = UIFactory.CreateButton("play", canvas.Transform, "");
        ui.TimeSlider = UIFactory.CreateSlider("slider", canvas.Transform);
        ui.TimeText = UIFactory.CreateText("time", canvas.Transform, "");
        ui.LoopToggle = UIFactory.CreateToggle("loop", canvas.Transform, "Loop");
        ui.LoopToggle.IsOn = true;

        // Not playing with the loop on: the UI starts the player.
        run.RunUntil(() => player.IsAlreadyStart && player.IsPlaying, what: "the UI to start the player");
        run.RunUntil(() => image.Texture is not null, what: "the picture");
        run.Media.Step(2);
        Assert.Equal(new Vector2(400, 300), image.Rect.Size); // 64x48 is 4:3 like the box
        Assert.Equal("Pause", ui.PlayButton.GetComponentInChildren<Text>()!.Content);
        // With the duration as its maximum the slider's value is in seconds, which is why 5 below
        // turns into a seek to 5 s.
        Assert.Equal(player.Duration, ui.TimeSlider.MaxValue);

        // Between the slide start and stop the user owns the slider. Playback goes on during the
        // three steps, and the value must still be exactly 5 afterwards.
        ui.OnSlideStartTimeSlider();
        ui.TimeSlider.Value = 5f;
        run.Media.Step(3);
        Assert.Equal(5f, ui.TimeSlider.Value);
        // The release is what commits the seek: the run is started again with the slider's value
        // in its options.
        ui.OnSlideStopTimeSlider();
        run.RunUntil(() => player.RunOptions.Contains(" -ss 5 ") && player.IsAlreadyStart, what: "the seek");
        // The 8 s clip's duration reads rounded, and the time from the picture shown after the seek.
        Assert.Contains("\n00:00:08", ui.TimeText.Content);

        // The loop switch is still on, so this checks that a stop by the user outranks it. The ten
        // frames after the stop give the loop its chance to restart the player.
        ui.OnClickPlayButton();
        run.RunUntil(() => !player.IsPlaying, what: "the stop");
        run.Media.Step(10);
        Assert.False(player.IsAlreadyStart);
        Assert.Equal("Play", ui.PlayButton.GetComponentInChildren<Text>()!.Content);
        run.AssertNothingLeftBehind();
    }
}
