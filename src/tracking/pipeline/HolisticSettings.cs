namespace Orvane.Tracking.Pipeline;

/// <summary>Settings of the holistic provider.</summary>
public sealed record HolisticSettings
{
    /// <summary>The parts followed.</summary>
    public TrackerParts Parts { get; init; } = TrackerParts.Holistic;

    /// <summary>The body landmark model: 0 lite, 1 full, 2 heavy.</summary>
    public int ModelComplexity { get; init; } = 1;

    /// <summary>The body stages.</summary>
    public PoseSettings Pose { get; init; } = new();

    /// <summary>The hand and face stages.</summary>
    public PartSettings PartStages { get; init; } = new();

    /// <summary>Settings for frames that are each a new picture: no history, detector every frame, no smoothing.</summary>
    public HolisticSettings ForStillImages() => this with { Pose = Pose with { StillImages = true } };
}
