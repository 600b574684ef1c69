using System.Collections;
using System.Numerics;
using Orvane;

namespace Reelbridge.Player;

/// <summary>
/// Ready-made controls for a pipe player: the picture (fitted to the video's aspect), play/pause, a time
/// slider that seeks when released, the time read-out and a loop switch. The handlers are bound to the
/// controls where the scene is made.
/// </summary>
public class FfmpegPlayerUI : Behaviour
{
    public FfmpegPlayerCommand? PlayerCommand;
    public RawImage? MovieRawImage;
    public Button? PlayButton;
    public Slider? TimeSlider;
    public Text? TimeText;
    public Toggle? LoopToggle;

    bool ignoreLoop_;
    float duration_;
    bool isSlideTimeSlider_;
    long framesShown_;
    double readOutsAt_;
    float lastPlayedTime_;

    // While a picture plays the read-outs move with it, so the screen changes once per video frame rather than
    // also at every audio block the clock follows; without a new picture for this long they move on their own.
    const double READ_OUT_MAX_WAIT_S = 0.25;

    protected override void OnStart() => StartRoutine(FitPicture(GetComponent<FfmpegPlayerVideoTexture>(), MovieRawImage));

    /// <summary>Routine of both player UIs: once the video has a texture, the image takes its aspect inside its rectangle.</summary>
    internal static IEnumerator FitPicture(FfmpegPlayerVideoTexture? source, RawImage? movie)
    {
        while (source?.VideoTexture is null) yield return null;
        if (movie is null) yield break;
        var rect = movie.Rect;
        var current = rect.CurrentSize;
        var texture = source.VideoTexture;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Size = FitSize(current.X, current.Y, texture.Width, texture.Height);
    }

    /// <summary>The largest size of the video's aspect (tw x th) inside a w x h rectangle, keeping one side.</summary>
    public static Vector2 FitSize(float w, float h, float tw, float th) =>
        w / h < tw / th ? new Vector2(w, w * th / tw) : new Vector2(h * tw / th, h);

    /// <summary>Hours, minutes and whole seconds, two digits each: 3725.9 s reads "01:02:05".</summary>
    public static string TimeToString(float t)
    {
        var h = (int)(t / 3600);
        var rest = t - h * 3600;
        var m = (int)(rest / 60);
        rest -= m * 60;
        var s = (int)rest;
        return $"{h:D2}:{m:D2}:{s:D2}";
    }

    protected override void OnUpdate()
    {
        if (PlayerCommand is not { } player) return;
        var playing = player.IsPlaying;
        var loop = LoopToggle?.IsOn ?? false;
        // A failed run is not retried by itself: it would only fail again.
        if (!playing && loop && !ignoreLoop_ && !player.IsFailed) player.StartFfmpeg();
        if (loop && playing) ignoreLoop_ = false;
        if (!loop) ignoreLoop_ = true;
    }

    // After the per-frame steps and the player's clock, so the read-outs show this frame's picture and time.
    protected override void OnLateUpdate()
    {
        if (PlayerCommand is not { } player) return;
        var playing = player.IsPlaying;
        if (MovieRawImage is not null) MovieRawImage.Texture = GetComponent<FfmpegPlayerVideoTexture>()?.VideoTexture;
        if (PlayButton?.GetComponentInChildren<Text>() is { } label) label.Content = playing ? "Pause" : "Play";
        // Shown rounded: a 12 s clip reads 00:00:12, not its probed length less a margin truncated to 11.
        if (playing) duration_ = MathF.Round(player.MediaDuration);
        var now = global::Orvane.Time.RealtimeSinceStartup;
        var newPicture = player.FramesWritten != framesShown_;
        framesShown_ = player.FramesWritten;
        var showsPicture = playing && MovieRawImage?.Texture is not null && player.FramesWritten > 0;
        if (showsPicture && !newPicture && now - readOutsAt_ < READ_OUT_MAX_WAIT_S) return;
        readOutsAt_ = now;
        var time = ShownTime(player, playing);
        if (!isSlideTimeSlider_ && TimeSlider is not null)
        {
            if (player.Duration > 0) TimeSlider.MaxValue = player.Duration;
            TimeSlider.Value = time;
        }
        if (TimeText is not null) TimeText.Content = TimeToString(time) + "\n" + TimeToString(duration_);
    }

    // Once a run has ended its clock reads 0 while its last picture stays on screen: the read-outs stay with that
    // picture, and the end of the media reads the duration.
    float ShownTime(FfmpegPlayerCommand player, bool playing)
    {
        var time = player.Time;
        if (playing)
        {
            lastPlayedTime_ = time;
            return time;
        }
        if (time > 0 || framesShown_ == 0) return time;
        return lastPlayedTime_ >= duration_ - END_READ_OUT_MARGIN_S ? duration_ : lastPlayedTime_;
    }

    // The last picture of the media is this close to its (rounded) duration.
    const float END_READ_OUT_MARGIN_S = 0.5f;

    public void OnClickPlayButton()
    {
        if (PlayerCommand is not { } player) return;
        if (player.IsPlaying)
        {
            ignoreLoop_ = true;
            player.StopFfmpeg();
        }
        else
        {
            ignoreLoop_ = false;
            player.StartFfmpeg();
        }
    }

    public void OnSlideStartTimeSlider() => isSlideTimeSlider_ = true;

    public void OnChangeValueTimeSlider(float val) { }

    public void OnSlideStopTimeSlider()
    {
        isSlideTimeSlider_ = false;
        if (PlayerCommand is not null && TimeSlider is not null) PlayerCommand.SetTime(TimeSlider.Value);
    }
}
