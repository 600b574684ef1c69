using System.Numerics;
using Orvane;
using B = Orvane.HumanBodyBones;

namespace Motion.Skeletons;

/// <summary>
/// The built-in humanoids: the source "robot" (T-pose, hips at 1, every bone, identity bone frames) and
/// two avatars that differ from it: "tall" (1.3 times the size, A-pose, bone frames along the bones) and
/// "compact" (shorter legs, longer arms, no UpperChest, no fingers, no eyes or jaw).
/// Body axes, those of the engine's left-handed world: +Y up, +Z forward, +X the character's right.
/// </summary>
public static class HumanoidShapes
{
    /// <summary>Angle the tall avatar's arms hang below the horizontal at rest.</summary>
    public const float A_POSE_DEGREES = 40f;

    /// <summary>The source skeleton driven by the receiver.</summary>
    public static HumanDescription Robot() => Describe(Layout(1f, 1f, 1f, upperChest: true, fingers: true, face: true), "", alongBones: false, aPose: false);

    /// <summary>A taller avatar resting in an A-pose, with its bone frames along the bones.</summary>
    public static HumanDescription Tall() => Describe(Layout(1.3f, 1.3f, 1.3f, upperChest: true, fingers: true, face: true), "T_", alongBones: true, aPose: true);

    /// <summary>A compact avatar without UpperChest, fingers, eyes and jaw.</summary>
    public static HumanDescription Compact() => Describe(Layout(0.9f, 0.75f, 1.15f, upperChest: false, fingers: false, face: false), "C_", alongBones: false, aPose: false);

    record struct Joint(B Bone, B? Parent, Vector3 Position);

    // T-pose joint positions; body scales the trunk, legs the leg lengths, arms the arm lengths.
    static List<Joint> Layout(float body, float legs, float arms, bool upperChest, bool fingers, bool face)
    {
        var hipY = 1f * legs;
        var j = new List<Joint>
        {
            new(B.Hips, null, new(0, hipY, 0)),
            new(B.Spine, B.Hips, new(0, hipY + 0.1f * body, 0)),
            new(B.Chest, B.Spine, new(0, hipY + 0.25f * body, 0)),
        };
        var chestTop = upperChest ? B.UpperChest : B.Chest;
        if (upperChest) j.Add(new(B.UpperChest, B.Chest, new(0, hipY + 0.4f * body, 0)));
        j.Add(new(B.Neck, chestTop, new(0, hipY + 0.55f * body, 0)));
        j.Add(new(B.Head, B.Neck, new(0, hipY + 0.65f * body, 0)));
        if (face)
        {
            j.Add(new(B.LeftEye, B.Head, new(-0.03f * body, hipY + 0.72f * body, 0.08f * body)));
            j.Add(new(B.RightEye, B.Head, new(0.03f * body, hipY + 0.72f * body, 0.08f * body)));
            j.Add(new(B.Jaw, B.Head, new(0, hipY + 0.62f * body, 0.05f * body)));
        }
        foreach (var (side, o) in new[] { (-1f, 0), (1f, 1) })
        {
            var y = hipY + 0.5f * body;
            j.Add(new(B.LeftShoulder + o, chestTop, new(side * 0.05f * body, y, 0)));
            j.Add(new(B.LeftUpperArm + o, B.LeftShoulder + o, new(side * 0.18f * body, y, 0)));
            j.Add(new(B.LeftLowerArm + o, B.LeftUpperArm + o, new(side * (0.18f * body + 0.27f * arms), y, 0)));
            var handX = 0.18f * body + 0.52f * arms;
            j.Add(new(B.LeftHand + o, B.LeftLowerArm + o, new(side * handX, y, 0)));
            if (fingers)
            {
                var first = o == 0 ? B.LeftThumbProximal : B.RightThumbProximal;
                float[] z = [0.045f, 0.03f, 0.01f, -0.01f, -0.03f];
                for (var f = 0; f < 5; f++)
                {
                    var start = f == 0 ? 0.02f : 0.08f;
                    var dy = f == 0 ? -0.01f : 0;
                    for (var k = 0; k < 3; k++)
                    {
                        var bone = first + f * 3 + k;
                        var parent = k == 0 ? B.LeftHand + o : bone - 1;
                        j.Add(new(bone, parent, new(side * (handX + (start + 0.03f * k) * arms), y + dy * arms, z[f] * arms + (f == 0 ? 0.02f * k * arms : 0))));
                    }
                }
            }
            j.Add(new(B.LeftUpperLeg + o, B.Hips, new(side * 0.1f * body, hipY - 0.05f * legs, 0)));
            j.Add(new(B.LeftLowerLeg + o, B.LeftUpperLeg + o, new(side * 0.1f * body, 0.52f * legs, 0)));
            j.Add(new(B.LeftFoot + o, B.LeftLowerLeg + o, new(side * 0.1f * body, 0.08f * legs, 0)));
            j.Add(new(B.LeftToes + o, B.LeftFoot + o, new(side * 0.1f * body, 0.02f * legs, 0.12f * legs)));
        }
        return j;
    }

    static HumanDescription Describe(List<Joint> joints, string prefix, bool alongBones, bool aPose)
    {
        var positions = joints.ToDictionary(x => x.Bone, x => x.Position);
        if (aPose) LowerArms(positions);
        var children = joints.Where(x => x.Parent is not null).GroupBy(x => x.Parent!.Value).ToDictionary(g => g.Key, g => g.First().Bone);
        var list = new List<(B? Bone, string Name, string? Parent, Vector3 Position, Quaternion Rotation)>();
        foreach (var x in joints)
        {
            var rotation = Quaternion.Identity;
            if (alongBones)
            {
                // bone frame with +Y down the bone towards its first child, as many rigs are built
                var direction = children.TryGetValue(x.Bone, out var child) ? positions[child] - positions[x.Bone]
                    : x.Parent is { } p ? positions[x.Bone] - positions[p] : Vector3.UnitY;
                rotation = Rotations.FromTo(Vector3.UnitY, Vector3.Normalize(direction));
            }
            list.Add((x.Bone, prefix + x.Bone, x.Parent is { } parent ? prefix + parent : null, positions[x.Bone], rotation));
        }
        // a head end so the head shows as a stick
        var head = positions[B.Head];
        list.Add((null, prefix + "HeadEnd", prefix + B.Head, head + new Vector3(0, head.Y - positions[B.Neck].Y + 0.1f, 0), Quaternion.Identity));
        return HumanoidBuilder.FromWorldRest(list);
    }

    static void LowerArms(Dictionary<B, Vector3> positions)
    {
        var angle = A_POSE_DEGREES * MathF.PI / 180f;
        foreach (var (upper, sign) in new[] { (B.LeftUpperArm, 1f), (B.RightUpperArm, -1f) })
        {
            var pivot = positions[upper];
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * angle);
            foreach (var bone in positions.Keys.ToArray())
                if (IsBelow(bone, upper) && bone != upper)
                    positions[bone] = pivot + Vector3.Transform(positions[bone] - pivot, turn);
        }
    }

    static bool IsBelow(B bone, B ancestor)
    {
        for (var b = bone; b != B.LastBone; b = HumanTrait.GetParentBone(b))
            if (b == ancestor) return true;
        return false;
    }
}
