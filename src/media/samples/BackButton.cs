using Orvane;

namespace Reelbridge.Samples;

/// <summary>The back key of a sample scene: back to the scene named in <see cref="PrevSceneName"/>, or, when it is empty, quit once the commands stopped.</summary>
public sealed class BackButton : Behaviour
{
    /// <summary>The scene to return to; empty means quit.</summary>
    public static string PrevSceneName = "";

    /// <summary>Real seconds the quit waits for running commands.</summary>
    public float QuitWaitSeconds = QuitAfterCommands.DEFAULT_WAIT_SECONDS;

    bool quitting_;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) BackOrQuit();
    }

    /// <summary>Loads the previous scene, or quits after every command stopped (a second press while quitting does nothing).</summary>
    public void BackOrQuit()
    {
        if (!string.IsNullOrEmpty(PrevSceneName))
        {
            SceneManager.LoadScene(PrevSceneName);
            return;
        }
        if (quitting_) return;
        quitting_ = true;
        StartRoutine(QuitAfterCommands.Run(QuitWaitSeconds));
    }
}
