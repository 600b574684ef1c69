using System.Numerics;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// The ffplay player on a raw image with its sound: play/pause, step, a seeking position slider, chapter and
/// audio-track buttons, mute and loop. A short tour at the start shows the seeks, a chapter jump and a track switch.
/// </summary>
internal sealed class FfplayDemo : IDemo
{
    /// <summary>The demo clip in the streaming-assets folder: two chapters, two audio tracks.</summary>
    public const string CLIP_NAME = "ffplay-demo.mp4";

    /// <summary>Chapters of the clip: start and end in milliseconds, and title.</summary>
    public static readonly (int Start, int End, string Title)[] Chapters = [(0, 6000, "Warm-up"), (6000, 12000, "Routine")];


    /// <inheritdoc />
    public string Name => "ffplay";

    /// <inheritdoc />
    public string Description => "ffplay player: a clip with two chapters and two audio tracks; pause, step, seek, chapters, tracks, loop; a byte-fed picture";

    /// <inheritdoc />
    public void Build()
    {
        // Comes first because both players open this file. It is given here as a full path, but to
        // the main player as a bare name plus a base folder, so the two forms must keep pointing
        // to the same place.
        EnsureClip(Path.Combine(Application.StreamingAssetsPath, CLIP_NAME));

        var canvas = Canvas.Create("FfplayCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();
        var screen = UIFactory.CreateImage("Screen", canvas.Transform, Card);
        screen.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1000, 540), new Vector2(0, 16), new Vector2(0.5f, 0));
        var movie = UIFactory.CreateRawImage("Movie", screen.Transform);
        movie.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(980, 520), Vector2.Zero);
        var target = movie.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();

        new SceneObject("Listener").AddComponent<AudioListener>();
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();

        var player = new SceneObject("Ffplay").AddComponent<FfplayCommand>();
        player.DefaultPath = FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH;
        player.InputPath = CLIP_NAME;
        player.VideoTexture = target;
        player.AudioSourceComponent = speaker;
        player.PrintStdErr = true;

        var controls = UIFactory.CreateImage("Controls", canvas.Transform, Card);
        controls.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(1000, 140), new Vector2(0, -16), new Vector2(0.5f, 1));
        var play = UIFactory.CreateButton("PlayButton", controls.Transform, "Play", 24);
        play.Rect.Anchor(Vector2.Zero, new Vector2(120, 50), new Vector2(16, 76));
        var slider = UIFactory.CreateSlider("TimeSlider", controls.Transform);
        slider.Rect.Anchor(Vector2.Zero, new Vector2(640, 24), new Vector2(150, 90));
        var time = UIFactory.CreateText("TimeText", controls.Transform, "", 20);
        time.Rect.Anchor(Vector2.Zero, new Vector2(110, 56), new Vector2(810, 74));
        var loop = UIFactory.CreateToggle("LoopToggle", controls.Transform, "Loop", 22);
        loop.Rect.Anchor(Vector2.Zero, new Vector2(110, 40), new Vector2(880, 84));

        // Shared by the calls to Small: each button is placed at x, which then moves on by 162,
        // the 150 width plus a gap of 12. The order of the calls is therefore the order on screen.
        // Six buttons start at 16 to 826 and end at 976, inside the 1000-wide card; a seventh
        // would not fit.
        var x = 16f;
        Button Small(string name, string label, Action click)
        {
            var b = UIFactory.CreateButton(name, controls.Transform, label, 20);
            b.Rect.Anchor(Vector2.Zero, new Vector2(150, 44), new Vector2(x, 14));
            b.Clicked += click;
            x += 162;
            return b;
        }
        Small("StepButton", "Step", player.StepToNextFrame);
        Small("PrevChapter", "Prev chapter", () => player.SeekChapter(-1));
        Small("NextChapter", "Next chapter", () => player.SeekChapter(1));
        Small("AudioTrack", "Audio track", () => player.StreamCycleChannel(1));
        Small("Back5", "-5 s", () => player.SeekIncrSeconds(-5));
        Small("Mute", "Mute", player.ToggleMuted);

        // The UI component gets its references before its handlers are attached, so an early event
        // already finds the player and the widgets. The loop toggle and the time text are handed
        // over as references, with no event subscribed here.
        var ui = movie.SceneObject.AddComponent<FfplayPlayerUI>();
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

        // The tour sits on the player's object and acts by itself 1.5, 3, 4.5 and 6 seconds after
        // it first sees the player running, so seeks and a track switch in that time need not come
        // from the user.
        player.SceneObject.AddComponent<FfplayDemoTour>().Player = player;
        BuildByteFed(screen.Transform);
    }

    // A picture in the corner played from bytes: a byte command sends the clip's packets (at their own
    // pace) to the ffplay byte player, which plays them without sound.
    static void BuildByteFed(Transform screen)
    {
        var frame = UIFactory.CreateImage("ByteFedFrame", screen, Card);
        frame.Rect.Anchor(new Vector2(1, 0), new Vector2(248, 166), new Vector2(-8, 8), new Vector2(1, 0));
        var picture = UIFactory.CreateRawImage("ByteFed", frame.Transform);
        picture.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(240, 135), new Vector2(0, 4), new Vector2(0.5f, 0));
        var caption = UIFactory.CreateText("ByteFedCaption", frame.Transform, "byte-fed", 16, TextAlignment.MiddleCenter);
        caption.Rect.Anchor(new Vector2(0.5f, 1), new Vector2(240, 22), new Vector2(0, -2), new Vector2(0.5f, 1));
        FeedFfplayWithBytes(picture, Path.Combine(Application.StreamingAssetsPath, CLIP_NAME));
    }

    /// <summary>A byte command sends the clip's picture, paced at its rate, to an ffplay byte player drawing into the image.</summary>
    internal static void FeedFfplayWithBytes(RawImage picture, string clip)
    {
        // Both components go on the image's own object and no reference is passed between them;
        // the byte player below is given the first as its output.
        var target = picture.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        picture.SceneObject.AddComponent<SetVideoTextureRawImage>();

        var source = new SceneObject("ByteSource").AddComponent<FfmpegBytesCommand>();
        // -re reads the clip at its own frame rate instead of as fast as possible, -map 0:v drops
        // the audio, and -c copy passes the packets on without encoding them again. The quotes
        // keep a path with spaces in one piece.
        source.Options = $"-hide_banner -loglevel error -re -i \"{clip}\" -map 0:v -c copy";
        // Raw bytes have no file extension from which ffmpeg could choose a container, so the
        // format is named. Matroska can be written as a stream without seeking back, which an
        // ordinary MP4 cannot.
        source.OutputOptions = ["-f matroska"];
        var player = new SceneObject("ByteFedFfplay").AddComponent<FfplayBytesCommand>();
        player.VideoTexture = target;
        var sender = player.SceneObject.AddComponent<BytesSenderFfplay>();
        sender.FromCommand = source;
        sender.ToCommand = player;
    }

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
        // Tests for existence alone: after a change to Chapters or to the encoding options, an old
        // clip must be deleted before a new one is made.
        if (File.Exists(path)) return;
        // The path needs a folder part, since CreateDirectory rejects an empty string.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Log.Info($"ffplay demo: making the clip \"{path}\"");
        var metadata = path + ".chapters.txt";
        // The time base of 1/1000 lets the milliseconds of Chapters go in unchanged: END=6000 is 6
        // s. Titles are written as they are, so they should avoid characters that this format
        // escapes, such as = ; # and the backslash.
        File.WriteAllText(metadata, ";FFMETADATA1\n" + string.Concat(Chapters.Select(c =>
            $"[CHAPTER]\nTIMEBASE=1/1000\nSTART={c.Start}\nEND={c.End}\ntitle={c.Title}\n")));
        try
        {
            // The -map numbers depend on input order: the picture is input 0, the two tones 1 and
            // 2, and the metadata file 3, which is why -map_chapters says 3. Another lavfi source
            // would shift that number. The durations of 12 s match the end of the last chapter,
            // 12000 ms.
            LavfiClip.Make(path,
                [
                    "testsrc2=size=640x360:rate=30:duration=12",
                    "sine=frequency=440:beep_factor=4:sample_rate=48000:duration=12",
                    "sine=frequency=660:sample_rate=48000:duration=12",
                ],
                [
                    "-f", "ffmetadata", "-i", metadata,
                    "-map", "0:v", "-map", "1:a", "-map", "2:a", "-map_chapters", "3",
                    "-metadata:s:a:0", "title=Beeps", "-metadata:s:a:1", "title=Tone",
                    "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest",
                ]);
        }
        finally
        {
            // Runs whether the encode succeeds or throws, so the helper file does not stay beside
            // the clip; an exception still reaches the caller.
            File.Delete(metadata);
        }
    }
}
