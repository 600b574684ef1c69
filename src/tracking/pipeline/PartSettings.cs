namespace Orvane.Tracking.Pipeline;

/// <summary>Settings of the hand and face stages.</summary>
public sealed record PartSettings
{
    /// <summary>The body landmark a part's region hangs on (wrist, nose) must be at least this visible.</summary>
    public float MinAnchorVisibility { get; init; } = 0.3f;

    /// <summary>Below this score the model found no hand or face in its region.</summary>
    public float MinScore { get; init; } = 0.5f;

    /// <summary>The refined hand region (from its two keypoints) grown by this factor for the landmark model.</summary>
    public float HandRegionScale { get; init; } = 1.0f;

    /// <summary>The landmark filter.</summary>
    public SmoothingSettings Smoothing { get; init; } = new();
}
