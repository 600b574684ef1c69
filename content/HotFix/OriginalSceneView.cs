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
    private bool _leaving;
    private ClassSettings _settings = new();
    private Text? _countdown;
    private readonly Stopwatch _waiting = new();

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
        _settings = ClassSettings.Load();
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
                + $"{ClassTexts.Length}: {_settings.ClassSeconds:0.#} s";
        }
        _countdown = Find<Text>("txt_countdown");
        if (Find<Button>("btn_start") is { } start)
        {
            start.Clicked += StartClass;
        }
        if (Find<Button>("btn_end") is { } end)
        {
            end.Clicked += End;
        }
        _waiting.Start();
        StartRoutine(StartLater());
    }

    /// <summary>Opens the class scene.</summary>
    public void StartClass() => Leave(ClassSession.ClassScene);

    /// <summary>Ends the session at once and hands the result to the host.</summary>
    public void End()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        NativeManager.CallNative(ClassSession.RecordId, ClassSession.TrainingType);
    }

    private void Leave(string scene)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("OriginalScene: there is no default package to load the next scene from");
        package.LoadSceneAsync(scene, LoadSceneMode.Single, false, 100);
    }

    private IEnumerator StartLater()
    {
        while (!_leaving && _waiting.Elapsed.TotalSeconds < _settings.MenuSeconds)
        {
            if (_countdown is not null)
            {
                _countdown.Content = string.Format(ClassTexts.StartsIn, Math.Ceiling(_settings.MenuSeconds - _waiting.Elapsed.TotalSeconds));
            }
            yield return null;
        }
        StartClass();
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.SceneObject.GetComponent<T>();
}
