using Orvane;

namespace Reelbridge.Player;

/// <summary>
/// Ready-made controls for an ffplay player: the picture (fitted to the video's aspect), play/pause, a
/// position slider (a fraction of the duration) that seeks when released, the time read-out and a loop
/// switch. The handlers are bound to the controls where the scene is made.
/// </summary>
public class FfplayPlayerUI : Behaviour
{
    public FfplayCommand? PlayerCommand;
    public RawImage? MovieRawImage;
    public Button? PlayButton;
    public Slider? TimeSlider;
    public Text? TimeText;
    public Toggle? LoopToggle;

    double duration_;
    bool isSlideTimeSlider_;

    protected override void OnStart() => StartRoutine(FfmpegPlayerUI.FitPicture(GetComponent<FfmpegPlayerVideoTexture>(), MovieRawImage));

    /// <summary>Hours, minutes and whole seconds, two digits each, computed in double precision.</summary>
    public static string TimeToString(double t)
    {
        var h = (long)(t / 3600);
        var rest = t - h * 3600;
        var m = (long)(rest / 60);
        rest -= m * 60;
        var s = (long)rest;
        return $"{h:D2}:{m:D2}:{s:D2}";
    }

    protected override void OnUpdate()
    {
        if (PlayerCommand is not { } player) return;
        player.Loop = LoopToggle?.IsOn ?? false;
        if (MovieRawImage is not null) MovieRawImage.Texture = GetComponent<FfmpegPlayerVideoTexture>()?.VideoTexture;
        var running = player.IsRunning;
        if (PlayButton?.GetComponentInChildren<Text>() is { } label) label.Content = !running || player.Paused ? "Play" : "Pause";
        if (!running) return;
        duration_ = player.Duration;
        var t = player.CurrentTime;
        if (!isSlideTimeSlider_ && TimeSlider is not null && t > 0 && duration_ > 0) TimeSlider.Value = (float)(t / duration_);
        if (TimeText is not null) TimeText.Content = TimeToString(t) + "\n" + TimeToString(Math.Max(duration_, 0));
    }

    public void OnClickPlayButton()
    {
        if (PlayerCommand is not { } player) return;
        if (player.IsRunning) player.TogglePause();
        else player.Play();
    }

    public void OnSlideStartTimeSlider() => isSlideTimeSlider_ = true;

    public void OnChangeValueTimeSlider(float val) { }

    public void OnSlideStopTimeSlider()
    {
        isSlideTimeSlider_ = false;
        if (PlayerCommand is not null && TimeSlider is not null) PlayerCommand.Seek(TimeSlider.Value);
    }
}
