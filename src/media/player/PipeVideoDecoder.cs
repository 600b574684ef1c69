using Orvane;

namespace Reelbridge.Player;

/// <summary>
/// The engine's video decoder over the pipe player: the player and its texture target go on the video
/// player's own object, and only the pipe player's public controls are used. Opening starts the run (the
/// first frame makes it prepared); a pause stops the run and a play resumes it at the player's time; at the
/// end of the media a looping video starts again from the beginning, unless the run gave no picture at all
/// (then it is an error, not a loop). An input whose name would break out of the player's quoted option
/// line is refused. Main thread.
/// </summary>
public sealed class PipeVideoDecoder : IVideoDecoder
{
    readonly VideoPlayer owner_;
    FfmpegPlayerCommand? player_;
    FfmpegPlayerVideoTexture? target_;
    string url_ = "";
    bool loop_, paused_, runStarted_;
    long framesAtRunStart_;
    int emptyRuns_;

    // Runs in a row without a frame after which a looping video that did play is given up.
    const int MAX_EMPTY_RUNS = 3;

    PipeVideoDecoder(VideoPlayer owner) => owner_ = owner;

    /// <summary>Makes every <see cref="VideoPlayer"/> decode through the pipe player.</summary>
    public static void Install() => VideoPlayer.DecoderFactory = owner => new PipeVideoDecoder(owner);

    /// <inheritdoc />
    public void Open(string url, bool loop)
    {
        url_ = url;
        loop_ = loop;
        // The player quotes the input into its option line: a quote, a line break or a closing backslash
        // would end that quoting and let the rest of the path pass as ffmpeg options (an output file, say).
        if (url.Contains('"') || url.Any(char.IsControl) || url.EndsWith('\\'))
        {
            Error = $"\"{url}\" cannot be handed to the player: it holds a quote, a control character or a closing backslash";
            return;
        }
        var obj = owner_.SceneObject;
        target_ = obj.AddComponent<FfmpegPlayerVideoTexture>();
        player_ = obj.AddComponent<FfmpegPlayerCommand>();
        player_.ExecuteOnStart = false;
        player_.InputPath = url;
        player_.VideoTextures = new[] { target_ };
        player_.AudioSources = null;
        // The engine's videos (the tracker's sources) are the app's own players: ffmpeg's threads are capped.
        player_.LeanThreads = true;
        player_.StartFfmpeg();
        runStarted_ = false;
        framesAtRunStart_ = 0;
    }

    /// <inheritdoc />
    public void Play()
    {
        if (!paused_ || player_ is null) return;
        paused_ = false;
        runStarted_ = false;
        framesAtRunStart_ = player_.FramesWritten;
        player_.StartFfmpeg();
    }

    /// <inheritdoc />
    public void Pause()
    {
        if (paused_ || player_ is null) return;
        paused_ = true;
        player_.StopFfmpeg();
    }

    /// <inheritdoc />
    public void Update()
    {
        var player = player_;
        if (player is null || paused_ || Error is not null) return;
        if (player.IsPlaying)
        {
            runStarted_ = true;
            return;
        }
        if (!runStarted_)
        {
            // A run that failed before it played (a pipe that cannot be made, say) does not start by waiting.
            if (player.IsFailed) Error = $"\"{url_}\" cannot play: the player failed before its first frame (its error is logged above)";
            return;
        }
        // The run has ended.
        runStarted_ = false;
        if (player.FramesWritten == framesAtRunStart_)
        {
            // A restart can end early now and then; an input that never gives a picture is an error at once.
            emptyRuns_++;
            if (player.FramesWritten == 0 || emptyRuns_ >= MAX_EMPTY_RUNS)
            {
                Error = $"\"{url_}\" gave no picture: ffmpeg ended without a frame";
                return;
            }
            Log.Warning($"video \"{url_}\": a run ended without a frame; starting again");
        }
        else emptyRuns_ = 0;
        if (!loop_) return;
        framesAtRunStart_ = player.FramesWritten;
        player.SetTime(0);
        player.StartFfmpeg();
    }

    /// <inheritdoc />
    public bool IsPrepared => player_ is { FramesWritten: > 0 } && target_?.VideoTexture is not null;

    /// <inheritdoc />
    public bool IsPlaying => player_ is { IsPlaying: true } && !paused_;

    /// <inheritdoc />
    public Texture? Texture => target_?.VideoTexture;

    /// <inheritdoc />
    public long FramesWritten => player_?.FramesWritten ?? 0;

    /// <inheritdoc />
    public double Time => player_?.Time ?? 0;

    /// <inheritdoc />
    public string? Error { get; private set; }

    /// <inheritdoc />
    public void Dispose()
    {
        var player = player_;
        var target = target_;
        player_ = null;
        target_ = null;
        if (player is { IsDestroyed: false }) SceneObject.Destroy(player);
        if (target is null) return;
        // Unhooked first, so the player, which runs until the end of this frame, writes no frame into a freed texture.
        var texture = target.VideoTexture;
        target.VideoTexture = null;
        texture?.Destroy();
        if (!target.IsDestroyed) SceneObject.Destroy(target);
    }
}
