namespace Orvane.Platform.Tracking;

/// <summary>One frame of a <see cref="LandmarkRecording"/>.</summary>
public sealed class RecordedFrame
{
    /// <summary>The frame's time in its source, in seconds (a recording made at the rate alone leaves it 0).</summary>
    public double Time { get; set; }

    /// <summary>Image-normalized landmarks, each [x, y, z, visibility, presence].</summary>
    public float[][] Pose { get; set; } = Array.Empty<float[]>();

    /// <summary>World landmarks, each [x, y, z, visibility, presence].</summary>
    public float[][] World { get; set; } = Array.Empty<float[]>();

    /// <summary>The pose as a landmark list.</summary>
    public NormalizedLandmarkList PoseList() => new(Pose.Select(l => new NormalizedLandmark(l[0], l[1], l[2], l[3], l[4])));

    /// <summary>The world pose as a landmark list.</summary>
    public LandmarkList WorldList() => new(World.Select(l => new Landmark(l[0], l[1], l[2], l[3], l[4])));
}
