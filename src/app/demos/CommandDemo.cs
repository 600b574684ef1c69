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
        }

        static SampleText Text(string name)
        {
            var text = new SceneObject(name).AddComponent<SampleText>();
            text.LogTexts = true;
            return text;
        }
    }
}
