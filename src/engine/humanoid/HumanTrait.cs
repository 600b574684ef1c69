using System.Numerics;

namespace Orvane;

/// <summary>
/// The humanoid's fixed structure: bone hierarchy and the muscle space.
///
/// Muscle space. Every bone but Hips has up to three muscles: bend, side and twist, the angles of
/// <see cref="MuscleSpace"/> in that bone's <see cref="MuscleFrame"/>, each divided by its limit, so that
/// ±1 is the limit of a typical body (values beyond are kept, never clamped, so poses round-trip).
/// The rotation measured is the bone's turn against its rest pose relative to its parent, written in
/// the body's rest axes: D = R0(parent) × local × inv(R0(bone)), R0 being rest rotations relative to the
/// character's root. Body axes, those of the engine's left-handed world: +Y up, +Z forward, +X the
/// character's right. The twist axis is the bone's
/// rest direction (towards its tip bone, else from its parent bone, else a body axis); bend follows the
/// bone's hint axis. Bones with fewer muscles drop the remaining angles: writing and reading a pose is
/// exact for rotations inside the bone's degrees of freedom and projects the others onto them. Right-side
/// muscles use the same body axes as the left (equal values are not mirror images).
/// Muscles 0-54 move the body, 55-94 the fingers (per finger: 1 stretched, spread, 2 stretched, 3 stretched).
/// </summary>
public static class HumanTrait
{
    /// <summary>Number of real humanoid bones (ids 0 to 54).</summary>
    public const int BoneCount = (int)HumanBodyBones.LastBone;
    /// <summary>Number of muscles of a humanoid pose.</summary>
    public const int MuscleCount = 95;
    /// <summary>Index of the first finger muscle (the 40 finger muscles follow the 55 body muscles).</summary>
    public const int FirstFingerMuscle = 55;

    /// <summary>Degree-of-freedom slot of a bend muscle.</summary>
    public const int Bend = 0;
    /// <summary>Degree-of-freedom slot of a side muscle.</summary>
    public const int Side = 1;
    /// <summary>Degree-of-freedom slot of a twist muscle.</summary>
    public const int Twist = 2;

    static readonly string[] muscleNames_ = new string[MuscleCount];
    static readonly float[] muscleLimits_ = new float[MuscleCount];
    static readonly HumanBodyBones[] muscleBones_ = new HumanBodyBones[MuscleCount];
    static readonly int[] boneMuscles_ = new int[BoneCount * 3];
    static readonly HumanBodyBones[] parents_ = new HumanBodyBones[BoneCount];
    static readonly HumanBodyBones[] tips_ = new HumanBodyBones[BoneCount];
    static readonly Vector3[] bendHints_ = new Vector3[BoneCount];
    static readonly Vector3[] bodyAxes_ = new Vector3[BoneCount];
    static int defined_;

    /// <summary>Name of each muscle, for display.</summary>
    public static IReadOnlyList<string> MuscleName => muscleNames_;

    /// <summary>The muscle of <paramref name="bone"/> in a degree-of-freedom slot (Bend, Side, Twist), or -1.</summary>
    public static int MuscleFromBone(HumanBodyBones bone, int dof) =>
        (uint)bone < BoneCount && (uint)dof < 3 ? boneMuscles_[(int)bone * 3 + dof] : -1;

    /// <summary>The bone that a muscle turns.</summary>
    public static HumanBodyBones BoneFromMuscle(int muscle) => muscleBones_[muscle];

    /// <summary>Angle in radians that muscle value 1 stands for.</summary>
    public static float MuscleLimit(int muscle) => muscleLimits_[muscle];

    /// <summary>Humanoid parent of a bone (LastBone for Hips).</summary>
    public static HumanBodyBones GetParentBone(HumanBodyBones bone) => parents_[(int)bone];

    /// <summary>The bone whose rest position gives this bone's length direction (LastBone: none).</summary>
    public static HumanBodyBones TipBone(HumanBodyBones bone) => tips_[(int)bone];

    /// <summary>Body axis the bone's bend muscle turns about, before it is made perpendicular to the bone.</summary>
    public static Vector3 BendHint(HumanBodyBones bone) => bendHints_[(int)bone];

    /// <summary>Body-space length direction used when the skeleton gives none.</summary>
    public static Vector3 DefaultTwistAxis(HumanBodyBones bone) => bodyAxes_[(int)bone];

    /// <summary>True when a bone without its tip bone takes its length direction from its parent bone (hands and fingers).</summary>
    public static bool UsesParentDirection(HumanBodyBones bone) =>
        IsFinger(bone) || bone is HumanBodyBones.LeftHand or HumanBodyBones.RightHand;

    /// <summary>True for the finger bones (ids 24 to 53).</summary>
    public static bool IsFinger(HumanBodyBones bone) => bone >= HumanBodyBones.LeftThumbProximal && bone <= HumanBodyBones.RightLittleDistal;

    static HumanTrait()
    {
        Array.Fill(boneMuscles_, -1);
        Array.Fill(tips_, HumanBodyBones.LastBone);
        parents_[0] = HumanBodyBones.LastBone;
        var up = Vector3.UnitY;
        var down = -Vector3.UnitY;
        var forward = Vector3.UnitZ;
        var left = -Vector3.UnitX;
        var right = Vector3.UnitX;
        var side = Vector3.UnitX;

        // body muscles 0-54, in this order
        Bone(HumanBodyBones.Spine, HumanBodyBones.Hips, HumanBodyBones.LastBone, up, side, "Spine", ("Front-Back", 40), ("Left-Right", 40), ("Twist Left-Right", 40));
        Bone(HumanBodyBones.Chest, HumanBodyBones.Spine, HumanBodyBones.LastBone, up, side, "Chest", ("Front-Back", 40), ("Left-Right", 40), ("Twist Left-Right", 40));
        Bone(HumanBodyBones.UpperChest, HumanBodyBones.Chest, HumanBodyBones.LastBone, up, side, "UpperChest", ("Front-Back", 20), ("Left-Right", 20), ("Twist Left-Right", 20));
        Bone(HumanBodyBones.Neck, HumanBodyBones.UpperChest, HumanBodyBones.LastBone, up, side, "Neck", ("Nod Down-Up", 40), ("Tilt Left-Right", 40), ("Turn Left-Right", 40));
        Bone(HumanBodyBones.Head, HumanBodyBones.Neck, HumanBodyBones.LastBone, up, side, "Head", ("Nod Down-Up", 40), ("Tilt Left-Right", 40), ("Turn Left-Right", 40));
        Bone(HumanBodyBones.LeftEye, HumanBodyBones.Head, HumanBodyBones.LastBone, forward, side, "Left Eye", ("Down-Up", 20), ("In-Out", 20), null);
        Bone(HumanBodyBones.RightEye, HumanBodyBones.Head, HumanBodyBones.LastBone, forward, side, "Right Eye", ("Down-Up", 20), ("In-Out", 20), null);
        Bone(HumanBodyBones.Jaw, HumanBodyBones.Head, HumanBodyBones.LastBone, forward, side, "Jaw", ("Close", 10), ("Left-Right", 10), null);
        foreach (var (s, o) in new[] { ("Left", 0), ("Right", 1) })
        {
            Bone(HumanBodyBones.LeftUpperLeg + o, HumanBodyBones.Hips, HumanBodyBones.LeftLowerLeg + o, down, side, $"{s} Upper Leg", ("Front-Back", 90), ("In-Out", 60), ("Twist In-Out", 60));
            Bone(HumanBodyBones.LeftLowerLeg + o, HumanBodyBones.LeftUpperLeg + o, HumanBodyBones.LeftFoot + o, down, side, $"{s} Lower Leg", ("Stretch", 80), null, ("Twist In-Out", 90));
            Bone(HumanBodyBones.LeftFoot + o, HumanBodyBones.LeftLowerLeg + o, HumanBodyBones.LastBone, forward, side, $"{s} Foot", ("Up-Down", 50), null, ("Twist In-Out", 30));
            Bone(HumanBodyBones.LeftToes + o, HumanBodyBones.LeftFoot + o, HumanBodyBones.LastBone, forward, side, $"{s} Toes", ("Up-Down", 50), null, null);
        }
        foreach (var (s, o, outward) in new[] { ("Left", 0, left), ("Right", 1, right) })
        {
            Bone(HumanBodyBones.LeftShoulder + o, HumanBodyBones.UpperChest, HumanBodyBones.LeftUpperArm + o, outward, forward, $"{s} Shoulder", ("Down-Up", 15), ("Front-Back", 15), null);
            Bone(HumanBodyBones.LeftUpperArm + o, HumanBodyBones.LeftShoulder + o, HumanBodyBones.LeftLowerArm + o, outward, forward, $"{s} Arm", ("Down-Up", 100), ("Front-Back", 100), ("Twist In-Out", 90));
            Bone(HumanBodyBones.LeftLowerArm + o, HumanBodyBones.LeftUpperArm + o, HumanBodyBones.LeftHand + o, outward, up, $"{s} Forearm", ("Stretch", 80), null, ("Twist In-Out", 90));
            Bone(HumanBodyBones.LeftHand + o, HumanBodyBones.LeftLowerArm + o, HumanBodyBones.LastBone, outward, forward, $"{s} Hand", ("Down-Up", 80), ("In-Out", 40), null);
        }
        if (defined_ != FirstFingerMuscle) throw new InvalidOperationException("body muscle table out of step");

        // finger muscles 55-94: left hand then right, thumb to little finger
        string[] fingers = ["Thumb", "Index", "Middle", "Ring", "Little"];
        foreach (var (s, hand, first, outward) in new[] { ("Left", HumanBodyBones.LeftHand, HumanBodyBones.LeftThumbProximal, left), ("Right", HumanBodyBones.RightHand, HumanBodyBones.RightThumbProximal, right) })
            for (var f = 0; f < 5; f++)
            {
                var proximal = first + f * 3;
                Bone(proximal, hand, proximal + 1, outward, forward, $"{s} {fingers[f]}", ("1 Stretched", 80), ("Spread", 20), null);
                Bone(proximal + 1, proximal, proximal + 2, outward, forward, $"{s} {fingers[f]}", ("2 Stretched", 80), null, null);
                Bone(proximal + 2, proximal + 1, HumanBodyBones.LastBone, outward, forward, $"{s} {fingers[f]}", ("3 Stretched", 80), null, null);
            }
        if (defined_ != MuscleCount) throw new InvalidOperationException("finger muscle table out of step");
    }

    static void Bone(HumanBodyBones bone, HumanBodyBones parent, HumanBodyBones tip, Vector3 bodyAxis, Vector3 bendHint, string label,
        (string Name, float Degrees)? bend, (string Name, float Degrees)? side, (string Name, float Degrees)? twist)
    {
        var b = (int)bone;
        parents_[b] = parent;
        tips_[b] = tip;
        bodyAxes_[b] = bodyAxis;
        bendHints_[b] = bendHint;
        var dofs = new[] { bend, side, twist };
        for (var dof = 0; dof < 3; dof++)
        {
            if (dofs[dof] is not { } m) continue;
            var index = defined_++;
            boneMuscles_[b * 3 + dof] = index;
            muscleBones_[index] = bone;
            muscleNames_[index] = $"{label} {m.Name}";
            muscleLimits_[index] = m.Degrees * MathF.PI / 180f;
        }
    }
}
