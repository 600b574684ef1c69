namespace Orvane.Tracking.Pipeline;

/// <summary>Which parts of the body the tracker follows; fewer parts for a weaker machine.</summary>
public enum TrackerParts
{
    /// <summary>The body's 33 landmarks only.</summary>
    Pose,

    /// <summary>The body and both hands.</summary>
    PoseAndHands,

    /// <summary>The body, both hands and the face.</summary>
    Holistic,
}
