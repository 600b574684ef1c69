/*
 * Builds test humanoids from a table of absolute joint positions. Build takes the table from
 * Joints, scales it, optionally swings the arms down, then creates one scene object per joint and
 * converts its position and rotation to its parent's space. The same loop fills the human and
 * skeleton lists for the HumanDescription, so description and scene tree agree. Joints must list a
 * parent before its children, because Build looks up the parent's finished transform.
 */
using System.Numerics;

namespace Orvane.Tests.Humanoid;

/// <summary>Small humanoids for the muscle-space tests, built straight from joint positions.</summary>
internal static class HumanoidFixture
{
    /// <summary>
    /// Position is measured from the root's origin, not from the parent, and only the hips have a
    /// null Parent.
    /// </summary>
    internal record struct Joint(HumanBodyBones Bone, HumanBodyBones? Parent, Vector3 Position);

    /// <summary>
    /// A humanoid under a new root. <paramref name="frameTurn"/> rotates every bone's own frame at rest (the
    /// rest directions stay), <paramref name="scale"/> sizes it, <paramref name="armDrop"/> lowers the arms (radians).
    /// With <paramref name="wrapper"/> the bones hang under an extra non-humanoid transform with a turn of its own.
    /// </summary>
    internal static (SceneObject Root, HumanDescription Description) Build(string name, float scale = 1, Quaternion? frameTurn = null,
        bool upperChest = true, bool fingers = true, float armDrop = 0, bool wrapper = false)
    {
        var joints = Joints(upperChest, fingers);
        var positions = joints.ToDictionary(j => j.Bone, j => j.Position * scale);
        if (armDrop != 0)
            foreach (var (upper, sign) in new[] { (HumanBodyBones.LeftUpperArm, 1f), (HumanBodyBones.RightUpperArm, -1f) })
            {
                // The upper arm is the fixed pivot and the joints beyond it swing around it. With
                // armDrop π/2 the left hand's offset (-0.52, 0, 0) becomes (0, -0.52, 0), so it
                // moves from (-0.7, 1.5, 0) to (-0.18, 0.98, 0). The right arm lies on +X and
                // needs the opposite sign to go down. Bone frames are not turned.
                var pivot = positions[upper];
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * armDrop);
                foreach (var j in joints)
                    if (j.Bone != upper && IsBelow(j.Bone, upper)) positions[j.Bone] = pivot + Vector3.Transform(positions[j.Bone] - pivot, turn);
            }
        var frame = frameTurn ?? Quaternion.Identity;
        var root = new SceneObject(name);
        var parentOfAll = root.Transform;
        var skeleton = new List<SkeletonBone>();
        var wrapperTurn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        if (wrapper)
        {
            var w = new SceneObject(name + "_Armature");
            w.Transform.SetParent(root.Transform);
            w.Transform.LocalRotation = wrapperTurn;
            parentOfAll = w.Transform;
            // Listed ahead of the bones with a null parent, since it sits directly under the root;
            // the hips entry then names it as parent.
            skeleton.Add(new SkeletonBone(w.Name, null, Vector3.Zero, wrapperTurn));
        }
        var made = new Dictionary<HumanBodyBones, Transform>();
        var worldRotation = new Dictionary<HumanBodyBones, Quaternion>();
        var human = new List<HumanBone>();
        foreach (var j in joints)
        {
            var obj = new SceneObject($"{name}_{j.Bone}");
            var parent = j.Parent is { } p ? made[p] : parentOfAll;
            // Zero serves for the hips with or without a wrapper, because the wrapper stays at the
            // root's origin.
            var parentPosition = j.Parent is { } pp ? positions[pp] : Vector3.Zero;
            var parentRotation = j.Parent is { } pr ? worldRotation[pr] : wrapper ? wrapperTurn : Quaternion.Identity;
            obj.Transform.SetParent(parent);
            var inverse = Quaternion.Inverse(parentRotation);
            obj.Transform.LocalPosition = Vector3.Transform(positions[j.Bone] - parentPosition, inverse);
            // Cancelling the parent's rotation gives each bone the world rotation frame. Below the
            // hips the parent already has that rotation, so the local one is identity up to
            // rounding and the hips alone carry the turn.
            obj.Transform.LocalRotation = Quaternion.Normalize(inverse * frame);
            worldRotation[j.Bone] = frame;
            made[j.Bone] = obj.Transform;
            human.Add(new HumanBone(j.Bone, obj.Name));
            skeleton.Add(new SkeletonBone(obj.Name, parent == root.Transform ? null : parent.Name, obj.Transform.LocalPosition, obj.Transform.LocalRotation));
        }
        var description = new HumanDescription(human, skeleton);
        return (root, description);
    }

    /// <summary>
    /// Counts a bone as below itself, which is why the caller excludes the pivot. The walk follows
    /// HumanTrait's hierarchy, not the Parent fields of the joints, and ends at LastBone.
    /// </summary>
    static bool IsBelow(HumanBodyBones bone, HumanBodyBones ancestor)
    {
        for (var b = bone; b != HumanBodyBones.LastBone; b = HumanTrait.GetParentBone(b))
            if (b == ancestor) return true;
        return false;
    }

    static List<Joint> Joints(bool upperChest, bool fingers)
    {
        var j = new List<Joint>
        {
            new(HumanBodyBones.Hips, null, new(0, 1, 0)),
            new(HumanBodyBones.Spine, HumanBodyBones.Hips, new(0, 1.1f, 0)),
            new(HumanBodyBones.Chest, HumanBodyBones.Spine, new(0, 1.25f, 0.01f)),
        };
        // Without an upper chest, the neck and both shoulders attach to the chest.
        var top = upperChest ? HumanBodyBones.UpperChest : HumanBodyBones.Chest;
        if (upperChest) j.Add(new(HumanBodyBones.UpperChest, HumanBodyBones.Chest, new(0, 1.4f, 0)));
        j.Add(new(HumanBodyBones.Neck, top, new(0, 1.55f, 0)));
        j.Add(new(HumanBodyBones.Head, HumanBodyBones.Neck, new(0, 1.65f, 0.02f)));
        j.Add(new(HumanBodyBones.LeftEye, HumanBodyBones.Head, new(-0.03f, 1.72f, 0.08f)));
        j.Add(new(HumanBodyBones.RightEye, HumanBodyBones.Head, new(0.03f, 1.72f, 0.08f)));
        j.Add(new(HumanBodyBones.Jaw, HumanBodyBones.Head, new(0, 1.62f, 0.05f)));
        // Left is -X with offset 0, right is +X with offset 1. Adding o to a left bone relies on
        // the enum placing each right bone straight after its left one.
        foreach (var (s, o) in new[] { (-1f, 0), (1f, 1) })
        {
            j.Add(new(HumanBodyBones.LeftShoulder + o, top, new(s * 0.05f, 1.5f, 0)));
            j.Add(new(HumanBodyBones.LeftUpperArm + o, HumanBodyBones.LeftShoulder + o, new(s * 0.18f, 1.5f, 0)));
            j.Add(new(HumanBodyBones.LeftLowerArm + o, HumanBodyBones.LeftUpperArm + o, new(s * 0.45f, 1.5f, 0)));
            j.Add(new(HumanBodyBones.LeftHand + o, HumanBodyBones.LeftLowerArm + o, new(s * 0.7f, 1.5f, 0)));
            if (fingers)
            {
                var first = o == 0 ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
                for (var f = 0; f < 5; f++)
                    for (var k = 0; k < 3; k++)
                    {
                        // Relies on three consecutive enum values per finger. For f = 1, k = 2 on
                        // the right this is first + 5, its parent is first + 4, and it sits at
                        // (0.83, 1.5, 0.02). The thumb, f = 0, starts nearer the wrist and
                        // slightly lower.
                        var bone = first + f * 3 + k;
                        j.Add(new(bone, k == 0 ? HumanBodyBones.LeftHand + o : bone - 1, new(s * (0.72f + 0.03f * k + (f == 0 ? 0 : 0.05f)), 1.5f - (f == 0 ? 0.01f : 0), 0.04f - 0.02f * f)));
                    }
            }
            j.Add(new(HumanBodyBones.LeftUpperLeg + o, HumanBodyBones.Hips, new(s * 0.1f, 0.95f, 0)));
            j.Add(new(HumanBodyBones.LeftLowerLeg + o, HumanBodyBones.LeftUpperLeg + o, new(s * 0.1f, 0.52f, 0.01f)));
            j.Add(new(HumanBodyBones.LeftFoot + o, HumanBodyBones.LeftLowerLeg + o, new(s * 0.1f, 0.08f, 0)));
            j.Add(new(HumanBodyBones.LeftToes + o, HumanBodyBones.LeftFoot + o, new(s * 0.1f, 0.02f, 0.12f)));
        }
        return j;
    }
}
