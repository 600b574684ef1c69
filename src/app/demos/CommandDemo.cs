using System.Collections;
using System.Numerics;
using Orvane;
using Reelbridge.Command;
using Reelbridge.Samples;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// Encodes a lavfi test source into a file with live progress and status read-outs. The source is
/// first rendered into a clip (a lavfi input has no duration, and progress needs one); the clip is
/// then encoded at real-time pace, so the figures move for a few seconds. The read-outs also go to
/// the log, for headless runs.
/// </summary>
internal sealed class CommandDemo : IDemo
{
    const int SECONDS = 6;
    static readonly Color Finished = new(0.2f, 0.7f, 0.3f, 1);
    static readonly Color Failed = new(0.85f, 0.25f, 0.25f, 1);

    /// <inheritdoc />
    public string Name => "command";

    /// <inheritdoc />
    public string Description => "encodes a lavfi source into a file, with live progress and status";

    /// <inheritdoc />
    public void Build()
    {
        var canvas = Canvas.Create("CommandDemoCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, new Color(0.07f, 0.08f, 0.1f, 1)).Rect.Stretch();
        var card = UIFactory.CreateImage("Card", canvas.Transform, Card);
        card.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900, 380), Vector2.Zero);

        var director = new SceneObject("CommandDemo").AddComponent<Director>();
        Label(card.Transform, "Title", "ffmpeg: lavfi testsrc2 → mpeg4 (command_demo.mp4)", 28, new Vector2(32, 24), new Vector2(836, 40));
        director.Progress = Label(card.Transform, "ProgressText", "", 30, new Vector2(32, 90), new Vector2(836, 90));
        director.Status = Label(card.Transform, "StatusText", "Status: Is Preparing...", 30, new Vector2(32, 190), new Vector2(836, 44));
        var track = UIFactory.CreateImage("Track", card.Transform, UIFactory.Panel);
        track.Rect.Anchor(Vector2.Zero, new Vector2(836, 36), new Vector2(32, 300));
        director.Fill = UIFactory.CreateImage("Fill", track.Transform, UIFactory.Accent);
        director.Fill.Rect.Stretch();
        director.Fill.Type = ImageType.Filled;
        director.Fill.FillAmount = 0;
    }

    static Text Label(Transform parent, string name, string content, float size, Vector2 at, Vector2 box)
    {
        var text = UIFactory.CreateText(name, parent, content, size);
        text.Rect.Anchor(Vector2.Zero, box, at);
        text.Color = Color.White;
        text.SceneObject.AddComponent<TextLogMirror>();
        return text;
    }

    /// <summary>Renders the source clip, then places the encode with its two read-outs; drives the bar.</summary>
    sealed class Director : Behaviour
    {
        public Text? Progress;
        public Text? Status;
        public UIImage? Fill;
        FfmpegCommand? target_;

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            var source = new SceneObject("CommandDemoSource").AddComponent<FfmpegCommand>();
            source.ExecuteOnStart = false;
            source.Options = $"-y -hide_banner -f lavfi -i testsrc2=d={SECONDS}:size=320x240:rate=30 " +
                             "-c:v mpeg4 -q:v 3 \"{TEMPORARY_CACHE_PATH}/command_demo_source.mkv\"";
            source.ExecuteFfmpeg();
            while (!source.IsFinished) yield return null;

            var target = new SceneObject("CommandDemoEncode").AddComponent<FfmpegCommand>();
            target.ExecuteOnStart = false;
            target.Options = "-y -hide_banner -re -i \"{TEMPORARY_CACHE_PATH}/command_demo_source.mkv\" " +
                             "-c:v mpeg4 -q:v 5 \"{TEMPORARY_CACHE_PATH}/command_demo.mp4\"";
            var show = target.SceneObject.AddComponent<ShowProgress>();
            show.TextUI = Progress;
            show.TargetCommand = target;
            var check = target.SceneObject.AddComponent<CheckFinished>();
            check.TextUI = Status;
            check.TargetCommand = target;
            target_ = target;
        }

        protected override void OnUpdate()
        {
            if (Fill is null || target_ is null || Status is null) return;
            switch (Status.Content)
            {
                case "Status: Is Finished":
                    Fill.FillAmount = 1;
                    Fill.Color = Finished;
                    break;
                case "Status: Is Error":
                    Fill.Color = Failed;
                    break;
                default:
                    Fill.FillAmount = Math.Clamp(target_.Progress, 0f, 1f);
                    break;
            }
        }
    }

    /// <summary>
    /// Copies its text's changes to the log: a text whose first word differs from the last one logged
    /// goes out at once, a changing figure at most every <see cref="INTERVAL_SECONDS"/>.
    /// </summary>
    sealed class TextLogMirror : Behaviour
    {
        const double INTERVAL_SECONDS = 0.5;
        Text? text_;
        string lastLogged_ = "";
        double lastLogTime_ = double.NegativeInfinity;

        protected override void OnStart() => text_ = GetComponent<Text>();

        protected override void OnLateUpdate()
        {
            var content = text_?.Content ?? "";
            if (content.Length == 0 || content == lastLogged_) return;
            var now = Time.RealtimeSinceStartup;
            if (FirstWord(content) == FirstWord(lastLogged_) && now - lastLogTime_ < INTERVAL_SECONDS) return;
            lastLogged_ = content;
            lastLogTime_ = now;
            Log.Info(content);
        }

        static string FirstWord(string text)
        {
            var end = text.IndexOfAny([' ', ':', '\n']);
            return end < 0 ? text : text[..end];
        }
    }
}
