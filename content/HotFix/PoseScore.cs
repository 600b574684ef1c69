using System.Numerics;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// How well a tracked pose agrees with the reference pose: eight joint angles (elbows, shoulders, hips, knees) measured
/// in the picture, each agreeing fully when equal and not at all from <see cref="TOLERANCE_DEGREES"/> apart; a frame's
/// agreement is the mean over the joints whose three landmarks are visible in both poses. See content/README.md.
/// </summary>
public static class PoseScore
{
    /// <summary>An angle this far from the reference earns nothing.</summary>
    public const float TOLERANCE_DEGREES = 60f;

    /// <summary>A landmark counts as seen from this visibility on.</summary>
    public const float VISIBLE = 0.5f;

    /// <summary>The joints: the angle at the middle landmark between the other two.</summary>
    public static readonly (PoseLandmark A, PoseLandmark Joint, PoseLandmark C)[] Joints =
    {
        (PoseLandmark.LeftShoulder, PoseLandmark.LeftElbow, PoseLandmark.LeftWrist),
        (PoseLandmark.RightShoulder, PoseLandmark.RightElbow, PoseLandmark.RightWrist),
        (PoseLandmark.LeftHip, PoseLandmark.LeftShoulder, PoseLandmark.LeftElbow),
        (PoseLandmark.RightHip, PoseLandmark.RightShoulder, PoseLandmark.RightElbow),
        (PoseLandmark.LeftShoulder, PoseLandmark.LeftHip, PoseLandmark.LeftKnee),
        (PoseLandmark.RightShoulder, PoseLandmark.RightHip, PoseLandmark.RightKnee),
        (PoseLandmark.LeftHip, PoseLandmark.LeftKnee, PoseLandmark.LeftAnkle),
        (PoseLandmark.RightHip, PoseLandmark.RightKnee, PoseLandmark.RightAnkle),
    };

    /// <summary>Agreement from 0 to 1; 0 when no joint can be compared. <paramref name="aspect"/> is the picture's width over its height.</summary>
    public static float Agreement(IReadOnlyList<NormalizedLandmark> tracked, IReadOnlyList<NormalizedLandmark> reference, float aspect)
    {
        if (tracked.Count < PoseConnections.LANDMARK_COUNT || reference.Count < PoseConnections.LANDMARK_COUNT) return 0;
        float sum = 0;
        var compared = 0;
        foreach (var (a, joint, c) in Joints)
        {
            if (Angle(tracked, a, joint, c, aspect) is not { } seen || Angle(reference, a, joint, c, aspect) is not { } wanted) continue;
            sum += MathF.Max(0, 1 - MathF.Abs(seen - wanted) / TOLERANCE_DEGREES);
            compared++;
        }
        return compared == 0 ? 0 : sum / compared;
    }

    /// <summary>The angle in degrees (0 to 180) at the joint, in the picture; null when a landmark is not seen.</summary>
    public static float? Angle(IReadOnlyList<NormalizedLandmark> pose, PoseLandmark a, PoseLandmark joint, PoseLandmark c, float aspect)
    {
        NormalizedLandmark la = pose[(int)a], lj = pose[(int)joint], lc = pose[(int)c];
        if (la.Visibility < VISIBLE || lj.Visibility < VISIBLE || lc.Visibility < VISIBLE) return null;
        // Normalised x runs over the width, y over the height: scale x so both are in the same units.
        var u = new Vector2((la.X - lj.X) * aspect, la.Y - lj.Y);
        var v = new Vector2((lc.X - lj.X) * aspect, lc.Y - lj.Y);
        if (u.LengthSquared() < 1e-10f || v.LengthSquared() < 1e-10f) return null;
        var cos = Math.Clamp(Vector2.Dot(u, v) / (u.Length() * v.Length()), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
