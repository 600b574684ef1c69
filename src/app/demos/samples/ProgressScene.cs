using Orvane;
using Reelbridge.Command;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>Two read-outs: ShowProgress starting its own command, CheckFinished watching one that starts by itself.</summary>
internal sealed class ProgressScene : ISampleScene
{
    /// <summary>
    /// The demo clip re-encoded at its own pace, so the progress can be followed: a file input has a duration (a lavfi
    /// source has none, and its progress would stay at 0 while the remaining time ran below zero).
    /// </summary>
    public static string Encode(string clip) => $"-hide_banner -re -i \"{clip}\" -c:v libx264 -preset veryfast -f null -";

    /// <summary>A command that fails at once (no such filter): the error read-out.</summary>
    public const string FAILING = "-hide_banner -f lavfi -i testsrc=d=1 -vf no_such_filter -f null -";

    public string SceneName => "ShowProgress";

    public bool Opaque => true;

    public string Caption => "命令的进度与状态 progress and status of commands";

    public void Build()
    {
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        var progressText = SampleLayout.ReadOut(canvas.Transform, "ProgressText", 100, 30);
        var encode = new SceneObject("EncodeCommand").AddComponent<FfmpegCommand>();
        encode.ExecuteOnStart = false;
        var clip = Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME);
        PlayerDemo.EnsureClip(clip);
        encode.Options = Encode(clip);
        var show = encode.SceneObject.AddComponent<ShowProgress>();
        show.TextUI = progressText;
        show.TargetCommand = encode;

        var label = SampleLayout.ReadOut(canvas.Transform, "CheckLabel", 260, 22);
        label.Content = "CheckFinished, a command with a missing filter (ExecuteOnStart):";
        var checkText = SampleLayout.ReadOut(canvas.Transform, "CheckText", 300, 30);
        var failing = new SceneObject("FailingCommand").AddComponent<FfmpegCommand>();
        failing.ExecuteOnStart = true;
        failing.Options = FAILING;
        var check = failing.SceneObject.AddComponent<CheckFinished>();
        check.TextUI = checkText;
        check.TargetCommand = failing;
    }
}
