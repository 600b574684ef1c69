using System.Collections;
using Orvane;
using Reelbridge.Command;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos;

/// <summary>
/// Encodes a lavfi test source into a file with live progress and status read-outs. The source is
/// first rendered into a clip (a lavfi input has no duration, and progress needs one); the clip is
/// then encoded at real-time pace, so the figures move for a few seconds.
/// </summary>
public sealed class CommandDemo : IDemo
{
    const int SECONDS = 6;

    /// <inheritdoc />
    public string Name => "command";

    /// <inheritdoc />
    public string Description => "encodes a lavfi source into a file, with live progress and status";

    /// <inheritdoc />
    public void Build()
    {
        new SceneObject("CommandDemo").AddComponent<Director>();
    }

    sealed class Director : Behaviour
    {
        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            var source = new SceneObject("CommandDemoSource").AddComponent<FfmpegCommand>();
            source.ExecuteOnStart = false;
            source.Options = $"-y -hide_banner -f lavfi -i testsrc2=d={SECONDS}:size=320x240:rate=30 " +
                             "-c:v mpeg4 -q:v 3 \"{TEMPORARY_CACHE_PATH}/command_demo_source.mkv\"";
            source.ExecuteFfmpeg();
            Log.Info("Status: Is Preparing...");
            while (!source.IsFinished) yield return null;

            var target = new SceneObject("CommandDemoEncode").AddComponent<FfmpegCommand>();
            target.ExecuteOnStart = false;
            target.Options = "-y -hide_banner -re -i \"{TEMPORARY_CACHE_PATH}/command_demo_source.mkv\" " +
                             "-c:v mpeg4 -q:v 5 \"{TEMPORARY_CACHE_PATH}/command_demo.mp4\"";

            var progress = Text("ProgressText");
            var show = target.SceneObject.AddComponent<ShowProgress>();
            show.TextUI = progress;
            show.TargetCommand = target;

            var status = Text("StatusText");
            var check = target.SceneObject.AddComponent<CheckFinished>();
            check.TextUI = status;
            check.TargetCommand = target;

            var bar = target.SceneObject.AddComponent<ProgressBar>();
            bar.Status = status;
        }

        static SampleText Text(string name)
        {
            var text = new SceneObject(name).AddComponent<SampleText>();
            text.LogTexts = true;
            return text;
        }
    }

    /// <summary>Paints the command's progress as a bar in the window: blue while running, then green or red.</summary>
    sealed class ProgressBar : Behaviour
    {
        static ProgressBar? current_;
        FfmpegCommand? command_;
        public SampleText? Status;

        protected override void OnStart()
        {
            command_ = GetComponent<FfmpegCommand>();
            current_ = this;
            RenderStages.Register(RenderStages.Canvases - 1, "command demo", () => current_?.Paint());
        }

        protected override void OnDestroy()
        {
            if (current_ == this) current_ = null;
        }

        void Paint()
        {
            if (command_ is null) return;
            var frame = new Rect(32, 32, Screen.Width - 64, 40);
            var done = Math.Clamp(command_.Progress, 0f, 1f);
            var text = Status?.Text ?? "";
            var fill = text == "Status: Is Error" ? new Color(0.8f, 0.2f, 0.2f)
                : text == "Status: Is Finished" ? new Color(0.2f, 0.7f, 0.3f)
                : new Color(0.2f, 0.45f, 0.9f);
            if (text == "Status: Is Finished") done = 1f;
            Painter.FillRect(frame, new Color(0.15f, 0.15f, 0.2f));
            Painter.FillRect(new Rect(frame.X, frame.Y, frame.Width * done, frame.Height), fill);
            Painter.DrawRectOutline(frame, 2, Color.White);
        }
    }
}
