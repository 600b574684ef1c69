using System.Numerics;
using Orvane;

namespace Motion.Sender;

/// <summary>
/// How the user of the virtual front camera dances the built-in dance: as in a mirror of the teacher, a little late,
/// with smaller moves, and now and then a wrong move (the arms up while the teacher's wave), so an unattended class scores
/// well short of full marks. The loop is the dance's own cycle, so it has no seam.
/// </summary>
public static class UserPerformance
{
    /// <summary>How far behind the teacher the user dances.</summary>
    public const float LATE_SECONDS = 0.2f;

    /// <summary>Share of the teacher's turns the user makes.</summary>
    public const float MOVE_SIZE = 0.7f;

    /// <summary>Stretches of each cycle (from, to, in seconds) where the user gets the move wrong.</summary>
    public static readonly (float From, float To)[] WrongMoves = { (1.5f, 2.5f), (5.0f, 6.0f) };

    /// <summary>Poses the body at time t of the user's performance.</summary>
    public static void Pose(DanceLandmarks body, float t)
    {
        var phase = t % (float)MarkerClip.LOOP_SECONDS;
        var wrong = WrongMoves.Any(w => phase >= w.From && phase < w.To);
        body.Pose(t - LATE_SECONDS, (bone, time) => wrong && bone is HumanBodyBones.LeftUpperArm or HumanBodyBones.RightUpperArm
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone == HumanBodyBones.LeftUpperArm ? -1.1f : 1.1f)
            : Quaternion.Slerp(Quaternion.Identity, ProceduralDance.Pose(bone, time), MOVE_SIZE));
    }
}
