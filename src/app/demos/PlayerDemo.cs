using System.Numerics;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.Command;
using Reelbridge.Player;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>The pipe player on a raw image with its sound: play/pause, a seeking time slider, the time read-out and loop.</summary>
internal sealed class PlayerDemo : IDemo
{
    /// <summary>The demo clip in the streaming-assets folder.</summary>
    public const string CLIP_NAME = "player-demo.mp4";

    // The clip: a lavfi test picture and a tone, 12 s.
    static readonly string[] ClipSources =
        ["testsrc2=size=640x360:rate=30:duration=12", "sine=frequency=440:beep_factor=4:sample_rate=44100:duration=12"];
    static readonly string[] ClipOutput = ["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest"];


    /// <summary>The media to play; null plays the demo clip.</summary>
    public string? Media { get; set; }

    /// <summary>The video pipe's format: YUV, since nothing reads the demo's frames back.</summary>
    public FfmpegPipePixelFormat PipePixelFormat { get; set; } = FfmpegPipePixelFormat.YUV420P;

    /// <summary>Play once and end the app at the end of the media.</summary>
    public bool PlayOnce { get; set; }

    /// <inheritdoc />
    public string Name => "player";

    /// <inheritdoc />
    public string Description => "pipe player: a clip on a raw image with its sound, play/pause, seek slider, time and loop";

    /// <summary>Probes the media now (<see cref="FfprobeAhead"/>): the player's probe of it then finds the report written.</summary>
    public void Prepare() => FfprobeAhead.Start(FfmpegPath.PathWithDefault(DefaultPath, InputPath));

    /// <inheritdoc />
    public void Build()
    {
        if (Media is null) EnsureClip(Path.Combine(Application.StreamingAssetsPath, CLIP_NAME));

        var canvas = Canvas.Create("PlayerCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();

        var screen = UIFactory.CreateImage("Screen", canvas.Transform, Card);
        screen.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1000, 560), new Vector2(0, 16), new Vector2(0.5f, 0));
        var movie = UIFactory.CreateRawImage("Movie", screen.Transform);
        movie.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(980, 540), Vector2.Zero);
        var target = movie.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();

        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();

        var player = new SceneObject("Player").AddComponent<FfmpegPlayerCommand>();
        player.DefaultPath = DefaultPath;
        player.InputPath = InputPath;
        player.PipePixelFormat = PipePixelFormat;
        player.LeanThreads = true;
        player.VideoTextures = new[] { target };
        player.AudioSources = new[] { speaker };

        var controls = UIFactory.CreateImage("Controls", canvas.Transform, Card);
        controls.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(1000, 120), new Vector2(0, -16), new Vector2(0.5f, 1));
        var play = UIFactory.CreateButton("PlayButton", controls.Transform, "Play", 26);
        play.Rect.Anchor(Vector2.Zero, new Vector2(140, 56), new Vector2(20, 32));
        var slider = UIFactory.CreateSlider("TimeSlider", controls.Transform);
        slider.Rect.Anchor(Vector2.Zero, new Vector2(520, 24), new Vector2(184, 48));
        var time = UIFactory.CreateText("TimeText", controls.Transform, "", 22);
        time.Rect.Anchor(Vector2.Zero, new Vector2(120, 60), new Vector2(724, 30));
        var loop = UIFactory.CreateToggle("LoopToggle", controls.Transform, "Loop", 24);
        loop.Rect.Anchor(Vector2.Zero, new Vector2(130, 40), new Vector2(856, 40));
        loop.IsOn = !PlayOnce;
        if (PlayOnce) player.SceneObject.AddComponent<QuitAtEndOfMedia>().Player = player;

        var ui = movie.SceneObject.AddComponent<FfmpegPlayerUI>();
        ui.PlayerCommand = player;
        ui.MovieRawImage = movie;
        ui.PlayButton = play;
        ui.TimeSlider = slider;
        ui.TimeText = time;
        ui.LoopToggle = loop;
        play.Clicked += ui.OnClickPlayButton;
        slider.DragStarted += ui.OnSlideStartTimeSlider;
        slider.ValueChanged += ui.OnChangeValueTimeSlider;
        slider.DragEnded += ui.OnSlideStopTimeSlider;
    }

    FfmpegPath.DefaultPath DefaultPath => Media is null ? FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH : FfmpegPath.DefaultPath.NONE;

    string InputPath => Media is null ? CLIP_NAME : Path.GetFullPath(Media);

    /// <inheritdoc />
    public IReadOnlyList<string> PrepareContent(string streamingAssets)
    {
        var clip = Path.Combine(streamingAssets, CLIP_NAME);
        EnsureClip(clip);
        return [clip];
    }

    /// <summary>Makes the demo clip with ffmpeg when it is missing (the pack step normally ships it).</summary>
    public static void EnsureClip(string path)
    {
        if (File.Exists(path)) return;
        Log.Info($"player demo: making the clip \"{path}\"");
        LavfiClip.Make(path, ClipSources, ClipOutput);
    }
}
