/*
 * Tests that FfplayPlayerUI and its player stay in step in both directions. Engine steps carry the
 * player's time and state to the slider, text and button, while clicks, the toggle and the slider
 * callbacks act on the player. The one test walks through idle, playing, dragging and paused in
 * that order, each stage building on the last.
 */
using Orvane;
using Reelbridge.Player;

namespace Reelbridge.Tests.Ffplay;

[Collection("Engine")]
public class FfplayPlayerUITests
{
    [Fact]
    public void TheControlsFollowThePlayerAndTheLoopSwitchSetsTheLoopCount()
    {
        using var run = new FfplayRun();
        var player = run.AddPlayer(FfplayClips.Long, audio: false);
        var ui = player.SceneObject.AddComponent<FfplayPlayerUI>();
        ui.PlayerCommand = player;
        ui.TimeSlider = UIFactory.CreateSlider("slider", null);
        ui.TimeText = UIFactory.CreateText("time", null, "untouched");
        ui.PlayButton = UIFactory.CreateButton("play", null, "?");
        ui.LoopToggle = UIFactory.CreateToggle("loop", null, "Loop");
        ui.TimeSlider.Value = 0.25f;
        run.Host.Step(3);
        // Before a playback the slider and the time text are left as they were; only the button
        // gets its label.
        Assert.Equal(0.25f, ui.TimeSlider.Value);
        Assert.Equal("untouched", ui.TimeText.Content);
        Assert.Equal("Play", ui.PlayButton.GetComponentInChildren<Text>()!.Content);

        ui.OnClickPlayButton();
        run.RunUntilShowing(player);
        run.RunUntil(() => player.CurrentTime > 1 && ui.PlayButton.GetComponentInChildren<Text>()!.Content == "Pause", what: "the player running");
        Assert.StartsWith("00:00:0", ui.TimeText.Content);
        Assert.EndsWith("\n00:01:00", ui.TimeText.Content);
        // The slider holds the share of the 60 s played: just over 1 s gives about 0.017.
        Assert.InRange(ui.TimeSlider.Value, 0.01f, 0.2f);
        Assert.False(player.Loop);
        ui.LoopToggle.IsOn = true;
        run.Host.Step();
        Assert.True(player.Loop);

        ui.OnSlideStartTimeSlider();
        ui.TimeSlider.Value = 0.5f;
        run.Host.Step(2);
        // During a drag the running player must not pull the slider back.
        Assert.Equal(0.5f, ui.TimeSlider.Value);
        ui.OnSlideStopTimeSlider();
        // Letting go seeks to the slider's share of the duration: 0.5 of 60 s is 30 s.
        run.RunUntil(() => player.CurrentTime is > 30 and < 32, what: "the seek to the middle");
        ui.OnClickPlayButton();
        run.RunUntil(() => player.Paused && ui.PlayButton.GetComponentInChildren<Text>()!.Content == "Play", what: "the pause");
    }
}
