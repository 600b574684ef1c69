using Orvane;

namespace Reelbridge.Samples;

/// <summary>The samples menu: its buttons call <see cref="ChangeScene"/>; the back key quits once the commands stopped.</summary>
public sealed class Menu : Behaviour
{
    /// <summary>Real seconds the quit waits for running commands.</summary>
    public float QuitWaitSeconds = QuitAfterCommands.DEFAULT_WAIT_SECONDS;

    bool quitting_;

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape) || quitting_) return;
        quitting_ = true;
        StartRoutine(QuitAfterCommands.Run(QuitWaitSeconds));
    }

    /// <summary>Remembers this menu's scene for the back key and loads the sample scene.</summary>
    public void ChangeScene(string sceneName)
    {
        BackButton.PrevSceneName = SceneObject.Scene.Path;
        SceneManager.LoadScene(sceneName);
    }
}
