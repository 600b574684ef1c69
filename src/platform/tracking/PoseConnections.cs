/*
 * Holds the fixed topology of the pose skeleton as plain index pairs, built once when the type is
 * initialised. Each pair is written with PoseLandmark names and cast to int, so it indexes
 * straight into a landmark list that follows the enum's order. The landmark count also sizes the
 * marker provider's per-class arrays and result and sets how many colours the marker palette
 * chooses, so it has to stay one above the enum's highest value.
 */
namespace Orvane.Platform.Tracking;

/// <summary>The pairs of pose landmarks joined when a skeleton is drawn.</summary>
public static class PoseConnections
{
    /// <summary>Number of pose landmarks in a list.</summary>
    public const int LANDMARK_COUNT = 33;

    /// <summary>Landmark index pairs.</summary>
    public static readonly (int From, int To)[] Pairs = Build();

    /// <summary>
    /// The 35 pairs form three separate groups: eyes and ears joined through the nose, the mouth
    /// line alone, and the body from the shoulders down. Nothing links head to torso.
    /// </summary>
    static (int, int)[] Build()
    {
        // The cast takes the enum's position, so (LeftShoulder, RightShoulder) becomes (11, 12).
        static (int, int) P(PoseLandmark a, PoseLandmark b) => ((int)a, (int)b);
        return new[]
        {
            P(PoseLandmark.Nose, PoseLandmark.LeftEyeInner), P(PoseLandmark.LeftEyeInner, PoseLandmark.LeftEye), P(PoseLandmark.LeftEye, PoseLandmark.LeftEyeOuter), P(PoseLandmark.LeftEyeOuter, PoseLandmark.LeftEar),
            P(PoseLandmark.Nose, PoseLandmark.RightEyeInner), P(PoseLandmark.RightEyeInner, PoseLandmark.RightEye), P(PoseLandmark.RightEye, PoseLandmark.RightEyeOuter), P(PoseLandmark.RightEyeOuter, PoseLandmark.RightEar),
            P(PoseLandmark.MouthLeft, PoseLandmark.MouthRight),
            P(PoseLandmark.LeftShoulder, PoseLandmark.RightShoulder), P(PoseLandmark.LeftShoulder, PoseLandmark.LeftElbow), P(PoseLandmark.LeftElbow, PoseLandmark.LeftWrist),
            P(PoseLandmark.LeftWrist, PoseLandmark.LeftPinky), P(PoseLandmark.LeftWrist, PoseLandmark.LeftIndex), P(PoseLandmark.LeftWrist, PoseLandmark.LeftThumb), P(PoseLandmark.LeftPinky, PoseLandmark.LeftIndex),
            P(PoseLandmark.RightShoulder, PoseLandmark.RightElbow), P(PoseLandmark.RightElbow, PoseLandmark.RightWrist),
            P(PoseLandmark.RightWrist, PoseLandmark.RightPinky), P(PoseLandmark.RightWrist, PoseLandmark.RightIndex), P(PoseLandmark.RightWrist, PoseLandmark.RightThumb), P(PoseLandmark.RightPinky, PoseLandmark.RightIndex),
            P(PoseLandmark.LeftShoulder, PoseLandmark.LeftHip), P(PoseLandmark.RightShoulder, PoseLandmark.RightHip), P(PoseLandmark.LeftHip, PoseLandmark.RightHip),
            P(PoseLandmark.LeftHip, PoseLandmark.LeftKnee), P(PoseLandmark.LeftKnee, PoseLandmark.LeftAnkle), P(PoseLandmark.LeftAnkle, PoseLandmark.LeftHeel), P(PoseLandmark.LeftHeel, PoseLandmark.LeftFootIndex), P(PoseLandmark.LeftAnkle, PoseLandmark.LeftFootIndex),
            P(PoseLandmark.RightHip, PoseLandmark.RightKnee), P(PoseLandmark.RightKnee, PoseLandmark.RightAnkle), P(PoseLandmark.RightAnkle, PoseLandmark.RightHeel), P(PoseLandmark.RightHeel, PoseLandmark.RightFootIndex), P(PoseLandmark.RightAnkle, PoseLandmark.RightFootIndex),
        };
    }
}
