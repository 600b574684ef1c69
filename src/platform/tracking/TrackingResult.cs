namespace Orvane.Platform.Tracking;

/// <summary>What inference found in one frame; an output the provider does not produce stays null.</summary>
public sealed class TrackingResult
{
    /// <summary>Body pose landmarks, image-normalized (33).</summary>
    public NormalizedLandmarkList? PoseLandmarks { get; init; }

    /// <summary>Body pose landmarks in metres, origin between the hips.</summary>
    public LandmarkList? PoseWorldLandmarks { get; init; }

    /// <summary>Face landmarks.</summary>
    public NormalizedLandmarkList? FaceLandmarks { get; init; }

    /// <summary>Left-hand landmarks.</summary>
    public NormalizedLandmarkList? LeftHandLandmarks { get; init; }

    /// <summary>Right-hand landmarks.</summary>
    public NormalizedLandmarkList? RightHandLandmarks { get; init; }

    /// <summary>Person segmentation mask.</summary>
    public ImageFrame? SegmentationMask { get; init; }

    /// <summary>Number of the frame the result came from.</summary>
    public long FrameNumber { get; init; }

    /// <summary>Stopwatch timestamp of the moment that frame was taken from the source.</summary>
    public long TakenTicks { get; init; }
}
