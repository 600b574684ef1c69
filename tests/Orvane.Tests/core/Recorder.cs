/*
 * Turns engine callbacks into text entries, a tag and the callback's name, so that tests can
 * compare call order as a plain list.
 */
namespace Orvane.Tests.Core;

/// <summary>A behaviour that records its callbacks in a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static, so entries outlast a host; clear it before counting on its contents.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set it to tell one recorder's entries from another's.
    /// </summary>
    public string Tag = "r";

    protected override void OnCreate() => Journal.Add($"{Tag}:create");
    protected override void OnEnable() => Journal.Add($"{Tag}:enable");
    protected override void OnDisable() => Journal.Add($"{Tag}:disable");
    protected override void OnStart() => Journal.Add($"{Tag}:start");
    protected override void OnUpdate() => Journal.Add($"{Tag}:update{Time.FrameCount}");
    protected override void OnLateUpdate() => Journal.Add($"{Tag}:late{Time.FrameCount}");
    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");
}
