namespace Orvane;

/// <summary>
/// Plays a video file or URL into a texture through the decoder the media layer installed. Set
/// <see cref="Url"/>, call <see cref="Prepare"/> (or <see cref="Play"/>), wait for <see cref="IsPrepared"/>,
/// then read <see cref="Texture"/>. With <see cref="IsLooping"/> the video starts again at its end. Main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Where the frames go; only <see cref="VideoRenderMode.APIOnly"/> is served.</summary>
    public VideoRenderMode RenderMode = VideoRenderMode.APIOnly;
    /// <summary>Start again at the end instead of stopping.</summary>
    public bool IsLooping;
    /// <summary>File path or URL to play; read when the player prepares.</summary>
    public string Url = "";

    IVideoDecoder? decoder_;
    string openUrl_ = "";
    string? errorTold_;

    /// <summary>The decoder every player uses; installed once at start-up.</summary>
    public static VideoDecoderFactory? DecoderFactory { get; set; }

    /// <summary>True once the input is open and its first frame is in <see cref="Texture"/>.</summary>
    public bool IsPrepared => decoder_?.IsPrepared ?? false;

    /// <summary>True while playing.</summary>
    public bool IsPlaying => decoder_?.IsPlaying ?? false;

    /// <summary>The current frame (rows bottom first); null before the input is open.</summary>
    public Texture? Texture => decoder_?.Texture;

    /// <summary>Frames decoded into <see cref="Texture"/> since the input was opened.</summary>
    public long Frame => decoder_?.FramesWritten ?? 0;

    /// <summary>Playback time in seconds.</summary>
    public double Time => decoder_?.Time ?? 0;

    /// <summary>Why the video cannot play; null while all is well.</summary>
    public string? Error => decoder_?.Error;

    /// <summary>Opens <see cref="Url"/>; a player already open on that URL stays as it is.</summary>
    public void Prepare()
    {
        if (decoder_ is not null && openUrl_ == Url) return;
        Close();
        var factory = DecoderFactory;
        if (factory is null)
        {
            Log.Error($"video player '{Name}': no video decoder is installed; \"{Url}\" cannot play");
            return;
        }
        decoder_ = factory(this);
        openUrl_ = Url;
        decoder_.Open(Url, IsLooping);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        Prepare();
        decoder_?.Play();
    }

    /// <summary>Holds the picture.</summary>
    public void Pause() => decoder_?.Pause();

    /// <summary>Stops and closes the input (its processes and threads end).</summary>
    public void Stop() => Close();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var decoder = decoder_;
        if (decoder is null) return;
        decoder.Update();
        if (decoder.Error is { } error && error != errorTold_)
        {
            errorTold_ = error;
            Log.Error($"video player '{Name}': {error}");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Close();

    void Close()
    {
        var decoder = decoder_;
        decoder_ = null;
        errorTold_ = null;
        decoder?.Dispose();
    }
}
