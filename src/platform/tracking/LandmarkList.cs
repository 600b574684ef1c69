namespace Orvane.Platform.Tracking;

/// <summary>Landmarks in the tracker's world space.</summary>
public sealed class LandmarkList : LandmarkListBase<Landmark>
{
    /// <summary>An empty list.</summary>
    public LandmarkList() { }

    /// <summary>A list holding the given landmarks.</summary>
    public LandmarkList(IEnumerable<Landmark> landmarks) => Landmark.AddRange(landmarks);
}
