using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Osc;

namespace Motion.Sender;

/// <summary>
/// A built-in dance loop for the "robot" skeleton: swaying hips, a turning trunk, waving arms, stepping
/// legs and curling fingers, sent once per frame as root, bones, "/VMC/Ext/T", "/VMC/Ext/OK" and
/// "/VMC/Ext/visibility". The left hand's visibility drops for <see cref="HIDDEN_SECONDS"/> out of every
/// <see cref="VISIBILITY_CYCLE"/> seconds, starting at <see cref="HIDDEN_FROM"/>, so a receiver's arm blend can be seen.
/// </summary>
public sealed class ProceduralDance : IMotionSource
{
    /// <summary>Length of the visibility cycle in seconds.</summary>
    public const double VISIBILITY_CYCLE = 8;
    /// <summary>Second of each cycle at which the left hand becomes hidden.</summary>
    public const double HIDDEN_FROM = 2.5;
    /// <summary>How long the left hand stays hidden.</summary>
    public const double HIDDEN_SECONDS = 2;
    /// <summary>Visibility reported while hidden (below the arm blend's lower bound).</summary>
    public const float HIDDEN_VISIBILITY = 0.1f;

    const float BEAT = MathF.PI; // one beat every two seconds

    readonly (HumanBodyBones Bone, string Name, Vector3 RestPosition)[] bones_;

    /// <summary>A dance for the built-in robot skeleton.</summary>
    public ProceduralDance()
    {
        var robot = HumanoidShapes.Robot();
        bones_ = robot.Human.Select(h => (h.HumanName, h.BoneName, robot.FindSkeletonBone(h.BoneName)!.Position)).ToArray();
    }

    /// <summary>When false, no visibility messages are sent.</summary>
    public bool SendVisibility { get; init; } = true;

    /// <inheritdoc/>
    public void Collect(double from, double to, List<OscMessage> into)
    {
        var t = (float)to;
        var rootRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(BEAT * t / 4));
        into.Add(Message("/VMC/Ext/Root/Pos", "root", 0.15f * MathF.Sin(BEAT * t / 2), 0f, 0f, rootRotation));
        foreach (var (bone, name, rest) in bones_)
        {
            var position = bone == HumanBodyBones.Hips ? rest + new Vector3(0, -0.04f * (1 - MathF.Cos(2 * BEAT * t)) / 2, 0) : rest;
            into.Add(Message("/VMC/Ext/Bone/Pos", name, position.X, position.Y, position.Z, Pose(bone, t)));
        }
        into.Add(new OscMessage("/VMC/Ext/T", t));
        into.Add(new OscMessage("/VMC/Ext/OK", 1, 3, 0));
        if (SendVisibility)
            into.Add(new OscMessage("/VMC/Ext/visibility", "robot", 1f, LeftHandVisibility(to), 1f, 1f, 1f, 1f));
    }

    /// <summary>The left hand's visibility at a time.</summary>
    public static float LeftHandVisibility(double time)
    {
        var phase = time % VISIBILITY_CYCLE;
        return phase >= HIDDEN_FROM && phase < HIDDEN_FROM + HIDDEN_SECONDS ? HIDDEN_VISIBILITY : 1f;
    }

    /// <summary>The local rotation of a robot bone at a time (the robot's rest locals are identity).</summary>
    public static Quaternion Pose(HumanBodyBones bone, float t)
    {
        var w = BEAT * t;
        switch (bone)
        {
            case HumanBodyBones.Hips: return About(Vector3.UnitY, 0.2f * MathF.Sin(w));
            case HumanBodyBones.Spine: return About(Vector3.UnitZ, 0.15f * MathF.Sin(w));
            case HumanBodyBones.Chest: return About(Vector3.UnitX, 0.1f * MathF.Sin(2 * w));
            case HumanBodyBones.UpperChest: return About(Vector3.UnitY, -0.15f * MathF.Sin(w));
            case HumanBodyBones.Neck: return About(Vector3.UnitX, 0.1f * MathF.Sin(2 * w));
            case HumanBodyBones.Head: return About(Vector3.UnitY, 0.3f * MathF.Sin(w / 2));
        }
        // the right side dances the left side's moves half a beat later, mirrored across the body
        var left = LeftOf(bone, out var mirrored);
        if (left == HumanBodyBones.LastBone) return Quaternion.Identity;
        var q = LeftPose(left, mirrored ? w + MathF.PI : w);
        return mirrored ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : q;
    }

    static Quaternion LeftPose(HumanBodyBones bone, float w)
    {
        var wave = 0.5f + 0.5f * MathF.Sin(w);
        switch (bone)
        {
            case HumanBodyBones.LeftShoulder: return About(Vector3.UnitZ, -0.1f * MathF.Sin(w));
            // the left arm reaches towards -x: turning about +z lowers it, about +y brings it forward
            case HumanBodyBones.LeftUpperArm: return About(Vector3.UnitY, 0.3f * MathF.Cos(w)) * About(Vector3.UnitZ, 0.9f - 1.2f * wave);
            case HumanBodyBones.LeftLowerArm: return About(Vector3.UnitY, 0.3f + 0.9f * (0.5f + 0.5f * MathF.Sin(2 * w)));
            case HumanBodyBones.LeftHand: return About(Vector3.UnitZ, 0.3f * MathF.Sin(2 * w));
            case HumanBodyBones.LeftUpperLeg: return About(Vector3.UnitX, 0.3f * MathF.Sin(w));
            case HumanBodyBones.LeftLowerLeg: return About(Vector3.UnitX, 0.5f * (0.5f + 0.5f * MathF.Sin(w + MathF.PI / 2)));
            case HumanBodyBones.LeftFoot: return About(Vector3.UnitX, -0.2f * MathF.Sin(w));
        }
        if (HumanTrait.IsFinger(bone)) return About(Vector3.UnitZ, 0.5f * (0.5f + 0.5f * MathF.Sin(1.5f * w)));
        return Quaternion.Identity;
    }

    static HumanBodyBones LeftOf(HumanBodyBones bone, out bool mirrored)
    {
        mirrored = false;
        var name = bone.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return bone;
        if (!name.StartsWith("Right", StringComparison.Ordinal)) return HumanBodyBones.LastBone;
        mirrored = true;
        return Enum.Parse<HumanBodyBones>("Left" + name["Right".Length..]);
    }

    static Quaternion About(Vector3 axis, float angle) => Quaternion.CreateFromAxisAngle(axis, angle);

    static OscMessage Message(string address, string name, float x, float y, float z, Quaternion q) =>
        new(address, name, x, y, z, q.X, q.Y, q.Z, q.W);
}
