namespace Orvane.Tracking.Pipeline;

/// <summary>Settings of the pose stages.</summary>
public sealed record PoseSettings
{
    /// <summary>Detections scoring below this are ignored.</summary>
    public float MinDetectionScore { get; init; } = 0.5f;

    /// <summary>Detections overlapping more than this (intersection over union) are one body.</summary>
    public float SuppressionOverlap { get; init; } = 0.3f;

    /// <summary>Below this pose score the body counts as lost and the detector runs again.</summary>
    public float MinPoseScore { get; init; } = 0.5f;

    /// <summary>The region around the body's circle, grown by this factor, is what the landmark model sees.</summary>
    public float RegionScale { get; init; } = 1.25f;

    /// <summary>Every frame is a new picture: detect each time, no smoothing, no mask history (still images).</summary>
    public bool StillImages { get; init; }

    /// <summary>Produce the segmentation mask.</summary>
    public bool Segmentation { get; init; } = true;

    /// <summary>Weight of the previous mask where the new one is unsure (0: no blending).</summary>
    public float MaskHistoryWeight { get; init; } = 0.7f;

    /// <summary>The landmark filter.</summary>
    public SmoothingSettings Smoothing { get; init; } = new();
}
