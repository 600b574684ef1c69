using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>What a hand or the face stage found: landmarks in the image, world landmarks where the model gives them.</summary>
public sealed class PartFrame
{
    /// <summary>Landmarks as fractions of the image's width and height.</summary>
    public required NormalizedLandmark[] Landmarks { get; init; }

    /// <summary>Landmarks in metres (hands), or null.</summary>
    public Landmark[]? World { get; init; }

    /// <summary>The model's confidence that the part is in the region (0..1).</summary>
    public required float Score { get; init; }

    /// <summary>The region the landmarks were found in (image pixels).</summary>
    public required Region Region { get; init; }
}
