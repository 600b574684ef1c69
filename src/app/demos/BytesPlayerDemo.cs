/*
 * Builds a scene that tests byte-level ffmpeg input and output, and repeats each test for as long
 * as the scene lives. Build makes sure the media exist, lays out two screens, and hands the
 * players and commands, none of which starts by itself, to the nested Director. Director runs
 * three independent coroutines through Rounds, each pairing a start method with an end test. The
 * start methods attach a new helper component per round to move the bytes, and OnUpdate reads the
 * helpers' counters for the screen and the log.
 */
using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.Capture;
using Reelbridge.Player;
using Reelbridge.Samples;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// Players fed with bytes. Left: <see cref="BytesInputTest"/> hands the player clip's H.264 byte stream to a
/// byte player one unit at a time. Right: <see cref="BytesSender"/> pipes the MPEG-TS bytes of a byte command
/// (the player clip with its sound, at its own pace) into a second byte player. Below: <see cref="BytesOutputTest"/>
/// writes the H.264 byte output of a third command to a file. Each side starts again when it has ended; the
/// counts go to the log each second.
/// </summary>
internal sealed class BytesPlayerDemo : IDemo
{
    /// <summary>The player clip's video as a bare H.264 byte stream, in the streaming-assets folder.</summary>
    public const string UNITS_NAME = "bytes-player-demo.h264";
    /// <summary>The file the output test writes, in the persistent-data folder.</summary>
    public const string OUTPUT_NAME = "bytes-output-test.h264";
    const double LOG_INTERVAL_SECONDS = 1;

    /// <inheritdoc />
    public string Name => "bytes-player";

    /// <inheritdoc />
    public string Description => "byte players: H.264 units fed one by one, and MPEG-TS bytes piped from a byte command; a byte output written to a file";

    /// <inheritdoc />
    public void Build()
    {
        var clip = Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME);
        // Both files must be on disk before the first round: the source command reads the clip,
        // and the feeder is given the H.264 stream by name.
        EnsureMedia(Application.StreamingAssetsPath);

        var canvas = Canvas.Create("BytesPlayerCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();
        // The director's fields are filled after AddComponent, so its OnStart and OnUpdate must
        // not run before Build has set them; both use them without a null check.
        var director = new SceneObject("BytesPlayerDemo").AddComponent<Director>();
        director.Counts = UIFactory.CreateText("Counts", canvas.Transform, "", 24, TextAlignment.UpperCenter);
        director.Counts.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1240, 130), new Vector2(0, 72), new Vector2(0.5f, 0));
        director.Counts.Color = Color.White;

        // No speaker here, because the H.264 stream is made without sound.
        director.UnitsPlayer = BytePlayer(Screen(canvas, "Units", -315, "H.264 units, one at a time"), "-f h264", null);
        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
        director.PipedPlayer = BytePlayer(Screen(canvas, "Piped", 315, "MPEG-TS bytes piped from a command"), "-f mpegts", speaker);

        director.Source = new SceneObject("TsSource").AddComponent<FfmpegBytesCommand>();
        director.Source.ExecuteOnStart = false;
        // -re: the bytes come at the pace of the clip, as from a live source.
        director.Source.Options = $"-hide_banner -re -i \"{clip}\" -c copy -bsf:v h264_mp4toannexb";
        // Must agree with the "-f mpegts" given to PipedPlayer: piped bytes have no file name from
        // which a format could be inferred.
        director.Source.OutputOptions = ["-f mpegts"];

        director.Encoder = new SceneObject("H264Output").AddComponent<FfmpegBytesCommand>();
        director.Encoder.ExecuteOnStart = false;
        // The duration keeps this source finite (4 s at 30 fps, 120 frames), so the encode ends by
        // itself and a round can complete.
        director.Encoder.Options = "-hide_banner -f lavfi -i testsrc2=size=320x240:rate=30:duration=4 -c:v libx264 -preset veryfast -pix_fmt yuv420p";
        director.Encoder.OutputOptions = ["-f h264"];
    }

    /// <summary>
    /// Wires a player to the texture component it puts on the screen's own object. The format goes
    /// in as an input option, so it describes the bytes fed in, and AudioSources keeps its default
    /// when no speaker is given.
    /// </summary>
    static FfmpegBytesPlayerCommand BytePlayer(RawImage screen, string format, AudioSource? speaker)
    {
        var target = screen.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        screen.SceneObject.AddComponent<SetVideoTextureRawImage>();
        var player = new SceneObject(screen.SceneObject.Name + "Player").AddComponent<FfmpegBytesPlayerCommand>();
        player.ExecuteOnStart = false;
        player.InputByteOptions = [format];
        player.VideoTextures = [target];
        player.LeanThreads = true;
        if (speaker is not null) player.AudioSources = [speaker];
        return player;
    }

    /// <summary>
    /// Returns the inner image, not the card, because BytePlayer attaches the video components to
    /// it. The x offset is from the canvas centre: cards 600 wide at -315 and 315 leave a gap of
    /// 630 - 600 = 30.
    /// </summary>
    static RawImage Screen(Canvas canvas, string name, float x, string caption)
    {
        var card = UIFactory.CreateImage(name + "Card", canvas.Transform, Card);
        card.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600, 400), new Vector2(x, 80));
        var image = UIFactory.CreateRawImage(name, card.Transform);
        image.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(576, 324), new Vector2(0, 20));
        var label = UIFactory.CreateText(name + "Caption", card.Transform, caption, 24, TextAlignment.UpperCenter);
        label.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(576, 36), new Vector2(0, 6), new Vector2(0.5f, 0));
        label.Color = Color.White;
        return image;
    }

    /// <inheritdoc />
    public IReadOnlyList<string> PrepareContent(string streamingAssets)
    {
        EnsureMedia(streamingAssets);
        return [Path.Combine(streamingAssets, UNITS_NAME)];
    }

    /// <summary>Makes the player clip and its H.264 byte stream when they are missing (the pack step does it once).</summary>
    public static void EnsureMedia(string folder)
    {
        var clip = Path.Combine(folder, PlayerDemo.CLIP_NAME);
        // The clip comes first because the H.264 stream is copied out of it.
        PlayerDemo.EnsureClip(clip);
        var units = Path.Combine(folder, UNITS_NAME);
        // Only existence is checked, so after a change to the clip the old stream stays in use
        // until its file is deleted.
        if (File.Exists(units)) return;
        Log.Info($"bytes-player demo: making \"{units}\"");
        // The video is copied, not encoded again. The filter turns MP4's length-prefixed units
        // into start-code form, which a bare stream needs to be split into units, and -an drops
        // the sound, which this format cannot hold.
        LavfiClip.Make(units, [], ["-i", clip, "-an", "-c:v", "copy", "-bsf:v", "h264_mp4toannexb", "-f", "h264"]);
    }

    /// <summary>Runs the three sides in rounds and shows their counts.</summary>
    sealed class Director : Behaviour
    {
        public Text? Counts;
        public FfmpegBytesPlayerCommand? UnitsPlayer;
        public FfmpegBytesPlayerCommand? PipedPlayer;
        public FfmpegBytesCommand? Source;
        public FfmpegBytesCommand? Encoder;

        /// <summary>
        /// Helpers of the current round: null until the first start, then replaced at each new
        /// round.
        /// </summary>
        BytesInputTest? feeder_;
        BytesSender? sender_;
        BytesOutputTest? collector_;
        int unitRounds_, pipedRounds_, outputRounds_;
        /// <summary>
        /// Size written by the previous output round; -1 until one has completed.
        /// </summary>
        long lastOutputBytes_ = -1;
        double nextLog_;

        protected override void OnStart()
        {
            // The feeder being done is not enough, since the player may still have frames to show
            // after the last unit was sent.
            StartRoutine(Rounds(StartUnits, () => feeder_!.IsDone && UnitsPlayer!.IsFinished));
            // The source must have finished as well, because the next round executes the same
            // command again.
            StartRoutine(Rounds(StartPiped, () => sender_!.IsDone && PipedPlayer!.IsFinished && Source!.IsFinished));
            StartRoutine(Rounds(StartOutput, () => collector_!.BytesWritten >= 0));
        }

        /// <summary>
        /// Starts a round, polls its end test once a frame, pauses for a second and begins again
        /// without end. The end tests dereference helpers that the start action creates, so start
        /// must run before the first poll.
        /// </summary>
        static IEnumerator Rounds(Action start, Func<bool> ended)
        {
            while (true)
            {
                start();
                yield return null;
                while (!ended()) yield return null;
                yield return new WaitSeconds(1);
            }
        }

        /// <summary>
        /// The player is started before its feeder is attached. A new feeder each round makes the
        /// displayed counts those of the current round alone.
        /// </summary>
        void StartUnits()
        {
            if (feeder_ is not null) SceneObject.Destroy(feeder_);
            unitRounds_++;
            UnitsPlayer!.StartFfmpeg();
            feeder_ = SceneObject.AddComponent<BytesInputTest>();
            feeder_.FileName = UNITS_NAME;
            feeder_.ToCommand = UnitsPlayer;
        }

        /// <summary>
        /// Starts the receiving player first, then the source, then adds the sender that joins
        /// them.
        /// </summary>
        void StartPiped()
        {
            if (sender_ is not null) SceneObject.Destroy(sender_);
            pipedRounds_++;
            PipedPlayer!.StartFfmpeg();
            Source!.ExecuteFfmpeg();
            sender_ = SceneObject.AddComponent<BytesSender>();
            sender_.FromCommand = Source;
            sender_.ToCommand = PipedPlayer;
        }

        /// <summary>
        /// Unlike the other two, the helper is attached and wired before the command runs, so it is
        /// in place for the first bytes.
        /// </summary>
        void StartOutput()
        {
            if (collector_ is not null)
            {
                // Read before the collector is destroyed, so the text can go on showing this size
                // while the next round collects.
                lastOutputBytes_ = collector_.BytesWritten;
                SceneObject.Destroy(collector_);
            }
            outputRounds_++;
            collector_ = SceneObject.AddComponent<BytesOutputTest>();
            collector_.FromCommand = Encoder;
            collector_.FileName = OUTPUT_NAME;
            Encoder!.ExecuteFfmpeg();
        }

        protected override void OnUpdate()
        {
            // Falls back to the previous round's size while the current one is negative. In round
            // 1 both are -1 and the text says "collecting..."; if that round writes 90,000 bytes,
            // round 2 shows 90,000 until its own file is written.
            var written = collector_ is { BytesWritten: >= 0 } c ? c.BytesWritten : lastOutputBytes_;
            var text = $"units: round {unitRounds_}, {feeder_?.UnitsSent ?? 0} units ({feeder_?.BytesSent ?? 0:N0} B) in, {UnitsPlayer!.FramesWritten} frames shown\n" +
                       $"piped: round {pipedRounds_}, {sender_?.BytesSent ?? 0:N0} B sent, {PipedPlayer!.FramesWritten} frames shown\n" +
                       $"byte output: round {outputRounds_}, " + (written >= 0 ? $"{written:N0} B written to {OUTPUT_NAME}" : "collecting...");
            Counts!.Content = text;
            // The text above changes each frame, and only the log is held back. nextLog_ starts at
            // 0, so the first update logs at once.
            if (Time.RealtimeSinceStartup < nextLog_) return;
            nextLog_ = Time.RealtimeSinceStartup + LOG_INTERVAL_SECONDS;
            // Line breaks become semicolons to keep the three counts in a single log entry.
            Log.Info("bytes-player demo: " + text.Replace('\n', ';'));
        }
    }
}
