/*
 * Records a moving scene with sound through FfmpegCaptureCommand, then loops the resulting file in
 * a player until another recording is requested. Build lays out the scene, panel and sound sources
 * and connects both buttons to Director.Record, which OnStart also calls once. Record replaces the
 * running RecordThenPlay coroutine, which stops any playback, records, checks for the file and
 * replays it. The capture and player components are created on first use and then reused, and
 * their IsAlreadyStart flags tell the coroutine when a run has begun and ended.
 */
using System.Collections;
using System.Numerics;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// Records the game view and the listener (a moving, coloured scene with a ticking sound) into
/// "PersistentData/capture-demo.mp4" for a few seconds, then plays the file back with the pipe player. A second
/// button records only the scene camera, which covers the left half of the screen.
/// </summary>
internal sealed class CaptureDemo : IDemo
{
    /// <summary>Seconds each recording lasts (ffmpeg ends it, so the file is complete).</summary>
    public const int RECORD_SECONDS = 4;
    public const string GAME_VIEW_FILE = "capture-demo.mp4";
    public const string CAMERA_FILE = "capture-demo-camera.mp4";


    /// <inheritdoc />
    public string Name => "capture";

    /// <inheritdoc />
    public string Description => "records the game view and its sound (or one camera), then plays the recording back with the pipe player";

    /// <summary>Output options: even sizes and yuv420p, which every player can show.</summary>
    public static string OutputOptions(string file) =>
        $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac -t {RECORD_SECONDS} \"{FfmpegPath.PERSISTENT_DATA_PATH}/{file}\"";

    /// <inheritdoc />
    public void Build()
    {
        // The scene camera draws the left half: spinning cubes in the scene's colours.
        var camera = new SceneObject("SceneCamera").AddComponent<Camera>();
        // The left half in normalised screen units; the panel's anchors below take the other half,
        // so the two do not overlap.
        camera.Rect = new Rect(0, 0, 0.5f, 1);
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.2f, 1);
        camera.Transform.Position = new Vector3(0, 0, -5);
        Cube(new Vector3(-0.8f, 0.8f, 0), new Color(0.95f, 0.3f, 0.25f, 1), 1.2f);
        Cube(new Vector3(0.8f, -0.6f, 0), new Color(0.25f, 0.8f, 0.4f, 1), -0.9f);

        var canvas = Canvas.Create("CaptureCanvas", new Vector2(1280, 720));
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, Card);
        panel.Rect.AnchorMin = new Vector2(0.5f, 0);
        panel.Rect.AnchorMax = new Vector2(1, 1);
        // With the anchors apart, Size is added to the area they span, so zero makes the panel
        // exactly the right half.
        panel.Rect.Size = Vector2.Zero;
        var title = UIFactory.CreateText("Title", panel.Transform, "Capture: record, then play back", 28);
        title.Rect.Anchor(Vector2.Zero, new Vector2(600, 40), new Vector2(20, 16), Vector2.Zero);
        title.Color = Color.White;
        var status = UIFactory.CreateText("Status", panel.Transform, "", 22);
        status.Rect.Anchor(Vector2.Zero, new Vector2(600, 60), new Vector2(20, 60), Vector2.Zero);
        status.Color = Color.White;
        var movie = UIFactory.CreateRawImage("Playback", panel.Transform);
        movie.Rect.Anchor(Vector2.Zero, new Vector2(600, 338), new Vector2(20, 130), Vector2.Zero);
        var target = movie.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        movie.SceneObject.AddComponent<SetVideoTextureRawImage>();
        var recordView = UIFactory.CreateButton("RecordGameView", panel.Transform, "Record game view", 22);
        recordView.Rect.Anchor(Vector2.Zero, new Vector2(280, 56), new Vector2(20, 500), Vector2.Zero);
        var recordCamera = UIFactory.CreateButton("RecordCamera", panel.Transform, "Record camera", 22);
        recordCamera.Rect.Anchor(Vector2.Zero, new Vector2(280, 56), new Vector2(320, 500), Vector2.Zero);

        // A square that sweeps over the whole screen, so the game view differs from the camera's view.
        var square = UIFactory.CreateImage("Sweeper", canvas.Transform, new Color(1f, 0.8f, 0.2f, 1));
        // Sweep changes only x, so the height set here, 620, stays.
        square.Rect.Anchor(Vector2.Zero, new Vector2(80, 80), new Vector2(0, 620), Vector2.Zero);
        square.SceneObject.AddComponent<Sweep>();

        new SceneObject("Listener").AddComponent<AudioListener>();
        var ticker = new SceneObject("Ticker").AddComponent<AudioSource>();
        // The clip is exactly one second and its ticks are half a second apart, so looping keeps
        // the beat even.
        ticker.Clip = TickClip();
        ticker.Loop = true;
        // Carries the sound of the played-back recording, apart from the ticker, so that either
        // can be silent while the other plays.
        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();

        var director = new SceneObject("CaptureDemo").AddComponent<Director>();
        director.SceneCamera = camera;
        director.Status = status;
        director.Target = target;
        director.Ticker = ticker;
        director.Speaker = speaker;
        recordView.Clicked += () => director.Record(cameraOnly: false);
        recordCamera.Clicked += () => director.Record(cameraOnly: true);
    }

    /// <summary>
    /// Each cube gets its own material, so setting one colour leaves the other cube alone. A
    /// negative speed turns it the other way.
    /// </summary>
    static void Cube(Vector3 position, Color color, float speed)
    {
        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Mesh = PrimitiveMesh.Cube;
        cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = color };
        cube.Transform.Position = position;
        cube.SceneObject.AddComponent<Spin>().Speed = speed;
    }

    /// <summary>One second of sound: a short 880 Hz tick at the start of each half second.</summary>
    static AudioClip TickClip()
    {
        // Sized from the output rate, so one second is always "rate" samples whatever the device
        // uses.
        var rate = AudioSettings.OutputSampleRate;
        var clip = AudioClip.Create("Tick", rate, 1, rate, false);
        var data = new float[rate];
        for (var i = 0; i < data.Length; i++)
        {
            // Position within the current half second. At 48,000 Hz the half is 24,000 samples, so
            // sample 24,100 gives t = 100, early in the second tick.
            var t = i % (rate / 2);
            // The tick lasts a 25th of a second, 1,920 samples at 48,000 Hz, and fades in a
            // straight line from 0.6 to 0; halfway, at t = 960, the gain is 0.3. The other samples
            // keep the array's initial zero and are silent. The divisor 25f keeps the fade in
            // floating point, as an integer division would give 0 throughout.
            if (t < rate / 25) data[i] = 0.6f * MathF.Sin(2 * MathF.PI * 880 * t / rate) * (1 - t / (rate / 25f));
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Takes the angle from the clock instead of adding a step per frame, so the frame rate does
    /// not change the speed. Speed is the yaw in radians per second; pitch runs at 0.6 of it.
    /// </summary>
    sealed class Spin : Behaviour
    {
        public float Speed = 1;

        protected override void OnUpdate() =>
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)Time.Now * Speed, (float)Time.Now * Speed * 0.6f, 0);
    }

    sealed class Sweep : Behaviour
    {
        protected override void OnUpdate()
        {
            var rect = UIRect.Of(SceneObject);
            // Maps the sine from -1..1 to 0..1 and then to 0..1200. The canvas is 1280 wide and
            // the square 80, so at 1200 it just touches the right edge. A full sweep there and
            // back takes 2π / 0.9, about 7 seconds.
            rect.Position = new Vector2((float)(Math.Sin(Time.Now * 0.9) * 0.5 + 0.5) * 1200, rect.Position.Y);
        }
    }

    /// <summary>Records once at the start, then on each button; after each recording plays it back.</summary>
    sealed class Director : Behaviour
    {
        public Camera? SceneCamera;
        public Text? Status;
        public FfmpegPlayerVideoTexture? Target;
        public AudioSource? Ticker;
        public AudioSource? Speaker;
        /// <summary>
        /// Null until the first recording; the pattern test in Record counts that as not recording.
        /// </summary>
        FfmpegCaptureCommand? capture_;
        FfmpegPlayerCommand? player_;
        Routine? running_;

        protected override void OnStart() => Record(cameraOnly: false);

        /// <summary>
        /// A press during a recording is dropped, not queued. Otherwise the old coroutine is
        /// stopped here, but that does not stop the player itself; the new coroutine does so as its
        /// first step.
        /// </summary>
        public void Record(bool cameraOnly)
        {
            // A recording under way finishes first; a playback gives way.
            if (capture_ is { IsAlreadyStart: true }) return;
            StopRoutine(running_);
            running_ = StartRoutine(RecordThenPlay(cameraOnly));
        }

        IEnumerator RecordThenPlay(bool cameraOnly)
        {
            // The player exists only after a first playback. Waiting for it to stop keeps the old
            // playback from reading the file, or sounding through the listener, while the new
            // recording is made.
            if (player_ is not null)
            {
                player_.StopFfmpeg();
                while (player_.IsAlreadyStart) yield return null;
            }
            // Started before the capture so that the listener already has sound to record.
            Ticker!.Play();
            var file = cameraOnly ? CAMERA_FILE : GAME_VIEW_FILE;
            capture_ ??= new SceneObject("Capture").AddComponent<FfmpegCaptureCommand>();
            capture_.ExecuteOnStart = false;
            // The component is reused, so the sources are replaced as a whole each time. The
            // game-view entry sets no Type and relies on the default.
            capture_.CaptureSources = cameraOnly
                ? new FfmpegCaptureCommand.CaptureSource[]
                {
                    new() { Type = SourceType.Video_Camera, SourceCamera = SceneCamera, Width = -1, Height = 480 },
                    new() { Type = SourceType.Audio_AudioListener },
                }
                : new FfmpegCaptureCommand.CaptureSource[]
                {
                    new() { Width = 854, Height = 480 },
                    new() { Type = SourceType.Audio_AudioListener },
                };
            // The -t in these options ends the recording, which is why nothing here calls
            // StopFfmpeg on the capture.
            capture_.CaptureOptions = OutputOptions(file);
            capture_.StartFfmpeg();
            // Taken before the wait for the start, so the seconds shown include ffmpeg's start-up
            // and can pass RECORD_SECONDS.
            var started = Time.RealtimeSinceStartup;
            while (!capture_.IsAlreadyStart) yield return null;
            // Needs the wait above: if the flag were still false, this loop would end at once and
            // the file would be looked for before it was recorded.
            while (capture_.IsAlreadyStart)
            {
                Show($"recording {(cameraOnly ? "the scene camera" : "the game view")} into PersistentData/{file}: {Time.RealtimeSinceStartup - started:0.0} s");
                yield return null;
            }
            var path = Path.Combine(Application.PersistentDataPath, file);
            // On failure the coroutine ends with the ticker still playing and no playback; a
            // button press can start a new attempt.
            if (!File.Exists(path))
            {
                Show($"the recording failed: PersistentData/{file} was not written (see the log)");
                yield break;
            }
            Log.Info($"capture demo: recorded {new FileInfo(path).Length} bytes into \"{path}\"");

            // Silences the live ticks, so the ones heard from here on come from the recording.
            Ticker.Stop();
            player_ ??= new SceneObject("Playback").AddComponent<FfmpegPlayerCommand>();
            player_.ExecuteOnStart = false;
            // Has to name the folder that OutputOptions writes to, because InputPath holds the
            // bare file name.
            player_.DefaultPath = FfmpegPath.DefaultPath.PERSISTENT_DATA_PATH;
            player_.InputPath = file;
            player_.VideoTextures = new[] { Target! };
            player_.AudioSources = new[] { Speaker! };
            player_.LeanThreads = true;
            // Played again and again until the next recording.
            for (var round = 1; ; round++)
            {
                // Each round waits for the flag to rise and then to fall, so the next start comes
                // only after this playback has ended. The loop has no exit of its own; Record ends
                // it by stopping the coroutine.
                player_.StartFfmpeg();
                Show($"playing back PersistentData/{file} ({round})");
                while (!player_.IsAlreadyStart) yield return null;
                while (player_.IsAlreadyStart) yield return null;
            }
        }

        /// <summary>
        /// Assigns only a changed text. The recording loop calls this each frame, but its figure
        /// has one decimal, so the text changes about ten times a second.
        /// </summary>
        void Show(string text)
        {
            if (Status is not null && Status.Content != text) Status.Content = text;
        }
    }
}
