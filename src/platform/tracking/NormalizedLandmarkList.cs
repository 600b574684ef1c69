namespace Orvane.Platform.Tracking;

/// <summary>Landmarks in image-normalized coordinates.</summary>
public sealed class NormalizedLandmarkList : LandmarkListBase<NormalizedLandmark>
{
    /// <summary>An empty list.</summary>
    public NormalizedLandmarkList() { }

    /// <summary>A list holding the given landmarks.</summary>
    public NormalizedLandmarkList(IEnumerable<NormalizedLandmark> landmarks) => Landmark.AddRange(landmarks);
}
