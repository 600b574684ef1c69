/*
 * Numbers the pose landmarks by declaration order, from Nose = 0 to RightFootIndex = 32;
 * reordering or inserting names shifts the indexes that PoseConnections casts from them.
 */
namespace Orvane.Platform.Tracking;

/// <summary>The 33 body pose landmarks, in list order.</summary>
public enum PoseLandmark
{
#pragma warning disable CS1591 // each landmark names the body point it marks
    Nose, LeftEyeInner, LeftEye, LeftEyeOuter, RightEyeInner, RightEye, RightEyeOuter, LeftEar, RightEar,
    /// <summary>
    /// MouthLeft is 9; from here on left is odd and right is the next even number.
    /// </summary>
    MouthLeft, MouthRight, LeftShoulder, RightShoulder, LeftElbow, RightElbow, LeftWrist, RightWrist,
    LeftPinky, RightPinky, LeftIndex, RightIndex, LeftThumb, RightThumb, LeftHip, RightHip, LeftKnee,
    RightKnee, LeftAnkle, RightAnkle, LeftHeel, RightHeel, LeftFootIndex, RightFootIndex,
#pragma warning restore CS1591
}
