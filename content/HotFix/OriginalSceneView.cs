using System.Collections;
using System.Diagnostics;
using AotDll;
using Orvane;
using Orvane.Platform.Assets;

namespace HotFix;

/// <summary>
/// The first content scene, the class menu: shows the session values (user, training type, environment, orientation)
/// and the class length in its "txt_session" text; "btn_start" (or the end of the menu's wait, when nobody presses)
/// opens the class, "btn_end" ends the session at once. A game to be shown upright first goes through the rotation scene.
/// </summary>
public sealed class OriginalSceneView : Behaviour
{
    private bool leaving_;
    private ClassSettings settings_ = new();
    private Text? countdown_;
    private readonly Stopwatch waiting_ = new();

    /// <summary>The text the scene shows.</summary>
    public string Summary { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (ClassSession.WantsPortrait && !ClassSession.Rotated)
        {
            ClassSession.Rotated = true;
            LogTool.LogGreen("OriginalScene: a vertical game, through the rotation scene first");
            Leave(ClassSession.RotationScene);
            return;
        }
        if (Screen.IsPortrait(Screen.Orientation)) MenuLayout.ApplyPortrait(Transform.Root);
        settings_ = ClassSettings.Load();
        var record = MediapipeData.OriParams;
        Summary = $"user {record?.userId ?? "-"} | training type {record?.trainingType ?? "-"} | environment {record?.environment ?? "-"}"
            + $" (test servers: {MediapipeData.IsTestServer}) | orientation {Screen.Orientation}";
        LogTool.LogGreen("OriginalScene: " + Summary);
        if (Find<Text>("txt_title") is { } title)
        {
            title.Content = ClassTexts.MenuTitle;
        }
        if (Find<Text>("txt_session") is { } text)
        {
            text.Content = $"{ClassTexts.User}: {record?.userId ?? "-"}\n{ClassTexts.TrainingType}: {record?.trainingType ?? "-"}\n"
                + $"{ClassTexts.Length}: {settings_.ClassSeconds:0.#} s";
        }
        countdown_ = Find<Text>("txt_countdown");
        if (Find<Button>("btn_start") is { } start)
        {
            start.Clicked += StartClass;
        }
        if (Find<Button>("btn_end") is { } end)
        {
            end.Clicked += End;
        }
        waiting_.Start();
        StartRoutine(StartLater());
    }

    protected override void OnUpdate() => ClassSession.MenuFrameAt = Time.RealtimeSinceStartup;

    /// <summary>Opens the class scene.</summary>
    public void StartClass() => Leave(ClassSession.ClassScene);

    /// <summary>Ends the session at once and hands the result to the host.</summary>
    public void End()
    {
        if (leaving_)
        {
            return;
        }
        leaving_ = true;
        NativeManager.CallNative(ClassSession.RecordId, ClassSession.TrainingType);
    }

    private void Leave(string scene)
    {
        if (leaving_)
        {
            return;
        }
        leaving_ = true;
        var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("OriginalScene: there is no default package to load the next scene from");
        package.LoadSceneAsync(scene, LoadSceneMode.Single, false, 100);
    }

    private IEnumerator StartLater()
    {
        // The menu is still: the class's glyphs are made now rather than in the class's first frame.
        yield return null;
        ClassGlyphs.Prepare(ClassLayout.ForScreen(), MediapipeData.OriParams?.userId + MediapipeData.OriParams?.trainingType);
        while (!leaving_ && waiting_.Elapsed.TotalSeconds < settings_.MenuSeconds)
        {
            if (countdown_ is not null)
            {
                countdown_.Content = string.Format(ClassTexts.StartsIn, Math.Ceiling(settings_.MenuSeconds - waiting_.Elapsed.TotalSeconds));
            }
            yield return null;
        }
        StartClass();
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.SceneObject.GetComponent<T>();
}
