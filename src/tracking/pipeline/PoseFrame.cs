using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>What the pose stages found in one frame.</summary>
public sealed class PoseFrame
{
    /// <summary>The 33 body landmarks, fractions of the image's width and height (smoothed when smoothing is on).</summary>
    public required NormalizedLandmark[] Landmarks { get; init; }

    /// <summary>The 33 landmarks in metres, origin between the hips.</summary>
    public required Landmark[] World { get; init; }

    /// <summary>The model's confidence that a body is in the region (0..1).</summary>
    public required float Score { get; init; }

    /// <summary>The region the landmarks were found in (image pixels).</summary>
    public required Region Region { get; init; }

    /// <summary>The region came from the detector (not from the previous frame).</summary>
    public required bool Detected { get; init; }

    /// <summary>Probability of the person per image pixel, rows top first; null when the mask is off. The buffer is reused two frames on.</summary>
    public float[]? Mask { get; init; }

    /// <summary>The mask is 0 outside this box.</summary>
    public PixelBox MaskBox { get; init; }
}
