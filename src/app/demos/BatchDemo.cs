/*
 * Re-encodes a clip through a GPU tint and then plays the outcome, using two scene objects with
 * ffmpeg components and a Director that watches them. Build wires it up: reader, frame texture,
 * BatchTexture and writer share the "Batch" object, while the player sits on its own object and
 * stays idle. Director's OnUpdate refreshes the left picture and the counter line while the batch
 * runs. Its Run routine waits for batch, writer and reader, starts the player, and leaves the
 * final line in summary_ for OnUpdate to show.
 */
using System.Collections;
using System.Numerics;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// Frame-by-frame work: the player demo's clip is read one frame at a time, each frame is tinted on the GPU
/// (a blit through a tinting material) and written to an H.264 file, as fast as ffmpeg goes; the frames being
/// processed show on the left. Then the written file plays on the right, in a loop. The log gets the frame
/// count in (read) and out (in the written file), which must be equal.
/// </summary>
internal sealed class BatchDemo : IDemo
{
    /// <summary>The re-encoded clip, in the persistent-data folder.</summary>
    public const string OUTPUT_NAME = "batch-demo-tinted.mp4";
    static readonly Color Tint = new(1f, 0.55f, 0.35f, 1);

    /// <inheritdoc />
    public string Name => "batch";

    /// <inheritdoc />
    public string Description => "frame by frame: the player clip tinted on the GPU and re-encoded, then the result playing";

    /// <inheritdoc />
    public void Build()
    {
        var clip = Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME);
        // The clip has to be on disk before the reader below is pointed at it.
        PlayerDemo.EnsureClip(clip);
        var output = Path.Combine(Application.PersistentDataPath, OUTPUT_NAME);

        var canvas = Canvas.Create("BatchCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();
        var director = new SceneObject("BatchDemo").AddComponent<Director>();
        director.Working = Screen(canvas, "Working", -315, "frames being tinted and written", out director.WorkingCaption);
        director.Result = Screen(canvas, "Result", 315, "the written file, playing", out _);
        director.Counts = UIFactory.CreateText("Counts", canvas.Transform, "", 26, TextAlignment.UpperCenter);
        director.Counts.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1240, 120), new Vector2(0, 76), new Vector2(0.5f, 0));
        director.Counts.Color = Color.White;

        var batch = new SceneObject("Batch");
        var frame = batch.AddComponent<FfmpegPlayerVideoTexture>();
        var writer = batch.AddComponent<FfmpegWriteFromTexturesCommand>();
        writer.InputOptions = "-s 640x360 -r 30";
        // -y lets a later run replace the file left by an earlier one, and the quotes keep a
        // folder name with spaces in one argument.
        writer.OutputOptions = $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -y \"{output}\"";
        var reader = batch.AddComponent<FfmpegGetTexturePerFrameCommand>();
        reader.InputPath = clip;
        reader.VideoTextures = [frame];
        reader.LeanThreads = true;
        director.Batch = batch.AddComponent<BatchTexture>();
        director.Batch.Process = new Material(Shader.Find(Shader.UnlitName)!) { Color = Tint };
        director.Reader = reader;
        director.Writer = writer;

        var shown = director.Result.SceneObject.AddComponent<FfmpegPlayerVideoTexture>();
        // Director never assigns the right picture's texture; this component and the video texture
        // sit on the picture's own object for that.
        director.Result.SceneObject.AddComponent<SetVideoTextureRawImage>();
        var player = new SceneObject("ResultPlayer").AddComponent<FfmpegPlayerCommand>();
        // The output is missing or left from an earlier run at this point, so Run starts the
        // player once the writer has finished.
        player.ExecuteOnStart = false;
        player.InputPath = output;
        player.VideoTextures = [shown];
        player.LeanThreads = true;
        director.Player = player;
    }

    /// <summary>
    /// Cards are 600 wide and centred at x = -315 and 315, so they span -615 to -15 and 15 to 615:
    /// a gap of 30 between them and 25 to the edges of the 1280 canvas. The 576x324 picture keeps
    /// the 16:9 shape of 640x360.
    /// </summary>
    static RawImage Screen(Canvas canvas, string name, float x, string caption, out Text label)
    {
        var card = UIFactory.CreateImage(name + "Card", canvas.Transform, Card);
        card.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600, 420), new Vector2(x, 60));
        var image = UIFactory.CreateRawImage(name, card.Transform);
        image.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(576, 324), new Vector2(0, 24));
        label = UIFactory.CreateText(name + "Caption", card.Transform, caption, 24, TextAlignment.UpperCenter);
        label.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(576, 36), new Vector2(0, 8), new Vector2(0.5f, 0));
        label.Color = Color.White;
        return image;
    }

    /// <summary>Shows the batch while it runs, then plays its result in a loop and logs the counts.</summary>
    sealed class Director : Behaviour
    {
        /// <summary>
        /// Build fills these after adding the component; OnUpdate and Run use them without null
        /// checks, so a new field must be set there too.
        /// </summary>
        public RawImage? Working;
        public RawImage? Result;
        public Text? WorkingCaption;
        public Text? Counts;
        public BatchTexture? Batch;
        public FfmpegGetTexturePerFrameCommand? Reader;
        public FfmpegWriteFromTexturesCommand? Writer;
        public FfmpegPlayerCommand? Player;

        double started_;
        string summary_ = "";

        protected override void OnStart()
        {
            started_ = Time.RealtimeSinceStartup;
            StartRoutine(Run());
        }

        protected override void OnUpdate()
        {
            var batch = Batch!;
            // Until a tinted frame exists the untinted one is shown. Once the batch is done the
            // assignment stops, which leaves the last picture standing.
            if (!batch.IsDone) Working!.Texture = batch.ProcessedTexture ?? batch.GetComponent<FfmpegPlayerVideoTexture>()!.VideoTexture;
            var seconds = Time.RealtimeSinceStartup - started_;
            // The floor of 0.001 avoids dividing by zero in the first update; 90 frames after 3 s
            // read as 30 per second. Between the batch's end and the summary the line is blank.
            Counts!.Content = batch.IsDone
                ? summary_
                : $"frames read {batch.FramesIn}, written {Writer!.FramesWritten}   ({batch.FramesIn / Math.Max(seconds, 0.001):0} frames per second)";
        }

        IEnumerator Run()
        {
            // All three must finish: an MP4 file is normally unreadable until ffmpeg has written
            // its index on closing.
            var batch = Batch!;
            while (!batch.IsDone || !Writer!.IsFinished || !Reader!.IsFinished) yield return null;
            // Taken before the player starts, so the reported time leaves playback out. The wait
            // below also ends on IsFinished, or a player that stops without a frame would hang the
            // routine.
            var seconds = Time.RealtimeSinceStartup - started_;
            var player = Player!;
            player.StartFfmpeg();
            while (player.Frames == 0 && !player.IsFinished) yield return null;
            var same = batch.FramesIn == player.Frames && batch.FramesOut == player.Frames ? "equal" : "NOT equal";
            summary_ = $"frames in {batch.FramesIn}, frames out {player.Frames} (in the written file): {same}   ({seconds:0.0} s)";
            Log.Info($"batch demo: {summary_}");
            WorkingCaption!.Content = "the last frame tinted";
            while (true)
            {
                // The written file again and again.
                while (!player.IsFinished) yield return null;
                yield return new WaitSeconds(0.5f);
                player.StartFfmpeg();
                // Gives the restarted player one frame before IsFinished is read again.
                yield return null;
            }
        }
    }
}
