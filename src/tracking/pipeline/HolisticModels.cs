namespace Orvane.Tracking.Pipeline;

/// <summary>The model files the holistic stages open, by the names the models folder holds them under.</summary>
public static class HolisticModels
{
    /// <summary>The body detector.</summary>
    public const string POSE_DETECTOR = "pose_detection.tflite";

    /// <summary>The hand region re-crop model.</summary>
    public const string HAND_RECROP = "hand_recrop.tflite";

    /// <summary>The hand landmark model.</summary>
    public const string HAND_LANDMARKS = "hand_landmark_full.tflite";

    /// <summary>The face landmark model (468 landmarks).</summary>
    public const string FACE_LANDMARKS = "face_landmark.tflite";

    /// <summary>The body landmark model of a complexity: 0 lite, 1 full, 2 heavy.</summary>
    public static string PoseLandmarks(int complexity) => complexity switch
    {
        0 => "pose_landmark_lite.tflite",
        1 => "pose_landmark_full.tflite",
        2 => "pose_landmark_heavy.tflite",
        _ => throw new ArgumentOutOfRangeException(nameof(complexity), complexity, "the model complexity is 0 (lite), 1 (full) or 2 (heavy)"),
    };

    /// <summary>The files the parts need.</summary>
    public static IReadOnlyList<string> For(TrackerParts parts, int complexity) => parts switch
    {
        TrackerParts.Pose => new[] { POSE_DETECTOR, PoseLandmarks(complexity) },
        TrackerParts.PoseAndHands => new[] { POSE_DETECTOR, PoseLandmarks(complexity), HAND_RECROP, HAND_LANDMARKS },
        _ => new[] { POSE_DETECTOR, PoseLandmarks(complexity), HAND_RECROP, HAND_LANDMARKS, FACE_LANDMARKS },
    };
}
