using Orvane;
using Reelbridge.Player;

namespace Reelbridge.App.Demos;

/// <summary>Ends the app once the player has played and stopped (the media's end, or a failure).</summary>
public sealed class QuitAtEndOfMedia : Behaviour
{
    /// <summary>The player watched.</summary>
    public FfmpegPlayerCommand? Player;

    bool played_;

    protected override void OnUpdate()
    {
        if (Player is null) return;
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
