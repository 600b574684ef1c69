using Orvane;
using Reelbridge.Player;

namespace Reelbridge.App.Demos;

/// <summary>The ffplay demo's short tour: a seek, a chapter jump back, an audio-track switch and a relative seek, then the end is logged.</summary>
internal sealed class FfplayDemoTour : Behaviour
{
    public FfplayCommand? Player;

    // Seconds of real time after the playback started, and what happens then.
    static readonly (double At, string What, Action<FfplayCommand> Act)[] Steps =
    [
        (1.5, "seek to the middle", p => p.Seek(0.5)),
        (3.0, "back one chapter", p => p.SeekChapter(-1)),
        (4.5, "next audio track", p => p.StreamCycleChannel(1)),
        (6.0, "seek 5 s ahead", p => p.SeekIncrSeconds(5)),
    ];

    double startedAt_ = -1;
    int next_;
    bool wasRunning_, endLogged_;

    protected override void OnUpdate()
    {
        if (Player is not { } player) return;
        var running = player.IsRunning;
        if (running && startedAt_ < 0) startedAt_ = Time.RealtimeSinceStartup;
        if (running) wasRunning_ = true;
        if (wasRunning_ && !running && !endLogged_)
        {
            Log.Info($"ffplay demo: the playback ended (code {player.ReturnCode})");
            endLogged_ = true;
        }
        if (!running || next_ >= Steps.Length || Time.RealtimeSinceStartup - startedAt_ < Steps[next_].At) return;
        var step = Steps[next_++];
        Log.Info($"ffplay demo: {step.What} (at {player.CurrentTime:0.00} s)");
        step.Act(player);
    }
}
