using System.Numerics;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// What the score compares of a pose: the direction of each limb in the picture (x scaled by the picture's aspect, so
/// both axes are in the same units), as a unit vector. Directions do not depend on the body's size or where it stands;
/// they are signed, so a left arm raised to the left differs from one raised to the right. A mirrored pose is the
/// picture flipped left to right with the body's sides swapped: what a camera sees of a person who follows as in a mirror.
/// </summary>
public static class LimbDirections
{
    /// <summary>A landmark counts as seen from this visibility on.</summary>
    public const float VISIBLE = 0.5f;

    // Two points of the body that are not landmarks: the middles of the shoulders and of the hips.
    const int SHOULDERS = PoseConnections.LANDMARK_COUNT;
    const int HIPS = PoseConnections.LANDMARK_COUNT + 1;

    /// <summary>The limbs, from the joint nearer the body to the farther one; the trunk first.</summary>
    public static readonly (string Name, int From, int To)[] Limbs =
    {
        ("trunk", HIPS, SHOULDERS),
        ("left upper arm", (int)PoseLandmark.LeftShoulder, (int)PoseLandmark.LeftElbow),
        ("right upper arm", (int)PoseLandmark.RightShoulder, (int)PoseLandmark.RightElbow),
        ("left forearm", (int)PoseLandmark.LeftElbow, (int)PoseLandmark.LeftWrist),
        ("right forearm", (int)PoseLandmark.RightElbow, (int)PoseLandmark.RightWrist),
        ("left thigh", (int)PoseLandmark.LeftHip, (int)PoseLandmark.LeftKnee),
        ("right thigh", (int)PoseLandmark.RightHip, (int)PoseLandmark.RightKnee),
        ("left shin", (int)PoseLandmark.LeftKnee, (int)PoseLandmark.LeftAnkle),
        ("right shin", (int)PoseLandmark.RightKnee, (int)PoseLandmark.RightAnkle),
    };

    // For a mirrored pose: each landmark's counterpart on the other side of the body.
    static readonly int[] OtherSide = Enum.GetValues<PoseLandmark>()
        .Select(l => l.ToString() switch
        {
            var n when n.StartsWith("Left", StringComparison.Ordinal) => (int)Enum.Parse<PoseLandmark>("Right" + n[4..]),
            var n when n.StartsWith("Right", StringComparison.Ordinal) => (int)Enum.Parse<PoseLandmark>("Left" + n[5..]),
            _ => (int)l,
        }).ToArray();

    /// <summary>
    /// The limb directions of a pose, in <see cref="Limbs"/> order, null where a limb's ends are not seen; null for a
    /// list that is not a whole pose. <paramref name="aspect"/> is the picture's width over its height.
    /// </summary>
    public static Vector2?[]? Of(IReadOnlyList<NormalizedLandmark> pose, float aspect, bool mirrored = false)
    {
        if (pose.Count < PoseConnections.LANDMARK_COUNT) return null;
        var points = new Vector2?[PoseConnections.LANDMARK_COUNT + 2];
        for (var i = 0; i < PoseConnections.LANDMARK_COUNT; i++)
        {
            var l = pose[mirrored ? OtherSide[i] : i];
            if (l.Visibility >= VISIBLE) points[i] = new Vector2((mirrored ? 1 - l.X : l.X) * aspect, l.Y);
        }
        points[SHOULDERS] = Middle(points[(int)PoseLandmark.LeftShoulder], points[(int)PoseLandmark.RightShoulder]);
        points[HIPS] = Middle(points[(int)PoseLandmark.LeftHip], points[(int)PoseLandmark.RightHip]);
        var directions = new Vector2?[Limbs.Length];
        for (var j = 0; j < Limbs.Length; j++)
        {
            if (points[Limbs[j].From] is not { } a || points[Limbs[j].To] is not { } b) continue;
            var d = b - a;
            if (d.LengthSquared() > 1e-10f) directions[j] = Vector2.Normalize(d);
        }
        return directions;
    }

    static Vector2? Middle(Vector2? a, Vector2? b) => a is { } p && b is { } q ? (p + q) / 2 : null;

    /// <summary>The angle between two directions in degrees, 0 to 180.</summary>
    public static float Degrees(Vector2 a, Vector2 b) => MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
}
