using AotDll;
using Orvane;

namespace Reelbridge.App;

/// <summary>
/// Gives up on a patch message box that nobody answers (an unattended run): once a box has shown for
/// <see cref="TimeoutSeconds"/> of real time, its text is logged and the app ends with
/// <see cref="ExitCodes.PatchBoxUnanswered"/> before any result is sent. Removes itself once the launcher is done.
/// </summary>
internal sealed class PatchBoxWatch : Behaviour
{
    /// <summary>Seconds a box may show.</summary>
    public double TimeoutSeconds = AppOptions.UnattendedPatchTimeout;

    /// <summary>The launcher whose patch window is watched.</summary>
    public InitManagerNew? Launcher;

    readonly Dictionary<PatchWindow.MessageBox, double> shownSince_ = new();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Launcher is null || Launcher.IsDestroyed || Launcher.Stage == "done")
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var window = SceneObject.FindComponents<PatchWindow>().FirstOrDefault();
        if (window is null) return;
        var now = Time.RealtimeSinceStartup;
        foreach (var box in window.MessageBoxes)
        {
            if (!box.ActiveSelf)
            {
                shownSince_.Remove(box);
                continue;
            }
            if (!shownSince_.TryGetValue(box, out var since))
            {
                shownSince_[box] = now;
                continue;
            }
            if (now - since < TimeoutSeconds) continue;
            Log.Error($"patch box unanswered for {TimeoutSeconds:0.#} s (--patch-timeout): \"{box.Content}\"; giving up, no result is sent");
            Application.Quit(ExitCodes.PatchBoxUnanswered);
            Enabled = false;
            return;
        }
    }
}
