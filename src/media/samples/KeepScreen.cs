using Orvane;

namespace Reelbridge.Samples;

/// <summary>Keeps the screen from dimming or sleeping while its scene runs.</summary>
public sealed class KeepScreen : Behaviour
{
    protected override void OnStart() => Screen.SleepTimeout = SleepTimeout.NeverSleep;
}
