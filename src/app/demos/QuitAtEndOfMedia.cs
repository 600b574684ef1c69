using Orvane;
using Reelbridge.Player;

namespace Reelbridge.App.Demos;

/// <summary>
/// Ends the app once the player has played and stopped (the media's end), or as soon as its run failed,
/// also before it ever played (a refused path, an input nobody writes to): then with exit code 1 and the cause.
/// </summary>
internal sealed class QuitAtEndOfMedia : Behaviour
{
    /// <summary>The player watched.</summary>
    public FfmpegPlayerCommand? Player;

    bool played_;

    protected override void OnUpdate()
    {
        if (Player is null) return;
        if (Player.IsFailed && !Player.IsPlaying)
        {
            Log.Error($"player demo: \"{Player.InputPath}\" could not be played ({Player.FailureReason}); quitting");
            Application.Quit(ExitCodes.Failed);
            Player = null;
            return;
        }
        if (Player.IsPlaying)
        {
            played_ = true;
            return;
        }
        if (!played_) return;
        Log.Info($"player demo: \"{Player.InputPath}\" has ended; quitting");
        Application.Quit();
        Player = null;
    }
}
