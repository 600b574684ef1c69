namespace Orvane.Tracking.Pipeline;

/// <summary>
/// The landmark filter's settings. Positions are filtered in units of the tracked body's size, so the same
/// settings hold near and far from the camera.
/// </summary>
public sealed record SmoothingSettings
{
    /// <summary>Filter at all (off for still images: there is no history).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Cut-off frequency at rest, in hertz: lower is steadier.</summary>
    public float MinCutoff { get; init; } = 0.05f;

    /// <summary>How fast the cut-off rises with speed (per body size per second): higher follows motion sooner.</summary>
    public float Beta { get; init; } = 10f;

    /// <summary>Cut-off of the speed estimate, in hertz.</summary>
    public float DerivativeCutoff { get; init; } = 1f;

    /// <summary>No filtering.</summary>
    public static SmoothingSettings Off { get; } = new() { Enabled = false };
}
