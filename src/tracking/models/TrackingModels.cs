namespace Orvane.Tracking.Models;

/// <summary>
/// The published holistic models the tracker runs, with the tensors each must have (as this package
/// version ships them). Inputs are float32 NHWC images; outputs float32.
/// </summary>
public static class TrackingModels
{
    /// <summary>Pose landmarks, lite (modelComplexity 0).</summary>
    public static readonly ModelSpec PoseLandmarkLite = PoseLandmark("pose_landmark_lite.tflite");

    /// <summary>Pose landmarks, full (modelComplexity 1, the default).</summary>
    public static readonly ModelSpec PoseLandmarkFull = PoseLandmark("pose_landmark_full.tflite");

    /// <summary>Pose landmarks, heavy (modelComplexity 2).</summary>
    public static readonly ModelSpec PoseLandmarkHeavy = PoseLandmark("pose_landmark_heavy.tflite");

    /// <summary>Pose detector: 2254 SSD anchors, 12 box / keypoint values and one score logit each.</summary>
    public static readonly ModelSpec PoseDetection = new("pose_detection.tflite",
        [new("input_1", [1, 224, 224, 3])],
        [new("Identity", [1, 2254, 12]), new("Identity_1", [1, 2254, 1])]);

    /// <summary>Hand landmarks: 21 points (x, y, z), hand flag, handedness, 21 world points.</summary>
    public static readonly ModelSpec HandLandmarkFull = new("hand_landmark_full.tflite",
        [new("input_1", [1, 224, 224, 3])],
        [new("Identity", [1, 63]), new("Identity_1", [1, 1]), new("Identity_2", [1, 1]), new("Identity_3", [1, 63])]);

    /// <summary>Hand re-crop: two points (x, y) of the refined hand region.</summary>
    public static readonly ModelSpec HandRecrop = new("hand_recrop.tflite",
        [new("input_1", [1, 256, 256, 3])],
        [new("output_crop", [1, 1, 1, 4])]);

    /// <summary>Palm detector, lite.</summary>
    public static readonly ModelSpec PalmDetectionLite = PalmDetection("palm_detection_lite.tflite");

    /// <summary>Palm detector, full.</summary>
    public static readonly ModelSpec PalmDetectionFull = PalmDetection("palm_detection_full.tflite");

    /// <summary>Face detector (short range): 896 anchors, 16 values and one score logit each.</summary>
    public static readonly ModelSpec FaceDetectionShortRange = new("face_detection_short_range.tflite",
        [new("input", [1, 128, 128, 3])],
        [new("regressors", [1, 896, 16]), new("classificators", [1, 896, 1])]);

    /// <summary>Face landmarks: 468 points (x, y, z) and a face flag logit.</summary>
    public static readonly ModelSpec FaceLandmark = new("face_landmark.tflite",
        [new("input_1", [1, 192, 192, 3])],
        [new("conv2d_21", [1, 1, 1, 1404]), new("conv2d_31", [1, 1, 1, 1])]);

    /// <summary>Every model the set-up installs.</summary>
    public static readonly IReadOnlyList<ModelSpec> All =
    [
        PoseLandmarkLite, PoseLandmarkFull, PoseLandmarkHeavy, PoseDetection, HandLandmarkFull, HandRecrop,
        PalmDetectionLite, PalmDetectionFull, FaceDetectionShortRange, FaceLandmark,
    ];

    /// <summary>The model with this name (file name with or without ".tflite").</summary>
    public static ModelSpec Named(string name) =>
        All.FirstOrDefault(m => m.Name == name || m.FileName == name) ?? throw new ArgumentException($"no tracking model is named \"{name}\"");

    static ModelSpec PoseLandmark(string file) => new(file,
        [new("input_1", [1, 256, 256, 3])],
        [
            new("Identity", [1, 195]), new("Identity_1", [1, 1]), new("Identity_2", [1, 256, 256, 1]),
            new("Identity_3", [1, 64, 64, 39]), new("Identity_4", [1, 117]),
        ]);

    static ModelSpec PalmDetection(string file) => new(file,
        [new("input_1", [1, 192, 192, 3])],
        [new("Identity", [1, 2016, 18]), new("Identity_1", [1, 2016, 1])]);
}
