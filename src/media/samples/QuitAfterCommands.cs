using System.Collections;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>
/// The samples' quit: every command in the scene is asked to stop, the app waits a frame at a time until none runs,
/// then quits. A command that never stops holds the quit only for the bound; what was still running is logged.
/// </summary>
public static class QuitAfterCommands
{
    /// <summary>Real seconds the quit waits for the commands; their own stops are bounded well below this.</summary>
    public const float DEFAULT_WAIT_SECONDS = 10f;

    /// <summary>The quit routine (main thread).</summary>
    public static IEnumerator Run(float waitSeconds = DEFAULT_WAIT_SECONDS)
    {
        var commands = SceneObject.FindComponents<FfmpegCommand>();
        foreach (var command in commands) command.StopFfmpeg();
        var giveUpAt = Time.RealtimeSinceStartup + waitSeconds;
        while (commands.Any(c => !c.IsDestroyed && c.IsRunning) && Time.RealtimeSinceStartup < giveUpAt) yield return null;
        var still = commands.Where(c => !c.IsDestroyed && c.IsRunning).Select(c => $"\"{c.Name}\"").ToArray();
        if (still.Length > 0)
            Log.Warning($"quitting with {still.Length} command(s) still running after {waitSeconds:0.#} s: {string.Join(", ", still)}");
        Application.Quit();
    }
}
