using System.Numerics;
using Orvane;
using B = Orvane.HumanBodyBones;

namespace Motion.Skeletons;

/// <summary>
/// The rest pose the VMC protocol assumes, a T-pose (the built-in robot's), and how far a skeleton's own rest
/// stands from it: for each humanoid bone the turn, in its root's frame, that brings the bone's direction
/// towards its length child onto the T-pose direction. A bone without a length child (head, toes, last
/// finger joints, a hand without fingers) takes its nearest ancestor's turn.
/// </summary>
public static class TPose
{
    static readonly Dictionary<B, Vector3> robot_ = WorldPositions(HumanoidShapes.Robot());
    static readonly B[] parentsFirst_ = ParentsFirst();

    /// <summary>The bones whose direction gives a bone's length direction, in order of preference.</summary>
    public static ReadOnlySpan<B> LengthChildren(B bone)
    {
        switch (bone)
        {
            case B.Hips: return new[] { B.Spine };
            case B.Spine: return new[] { B.Chest, B.UpperChest, B.Neck };
            case B.Chest: return new[] { B.UpperChest, B.Neck };
            case B.UpperChest: return new[] { B.Neck };
            case B.Neck: return new[] { B.Head };
            case B.LeftShoulder or B.RightShoulder: return new[] { bone + (B.LeftUpperArm - B.LeftShoulder) };
            case B.LeftUpperArm or B.RightUpperArm: return new[] { bone + (B.LeftLowerArm - B.LeftUpperArm) };
            case B.LeftLowerArm or B.RightLowerArm: return new[] { bone + (B.LeftHand - B.LeftLowerArm) };
            case B.LeftHand: return new[] { B.LeftMiddleProximal, B.LeftIndexProximal, B.LeftRingProximal };
            case B.RightHand: return new[] { B.RightMiddleProximal, B.RightIndexProximal, B.RightRingProximal };
            case B.LeftUpperLeg or B.RightUpperLeg: return new[] { bone + (B.LeftLowerLeg - B.LeftUpperLeg) };
            case B.LeftLowerLeg or B.RightLowerLeg: return new[] { bone + (B.LeftFoot - B.LeftLowerLeg) };
            case B.LeftFoot or B.RightFoot: return new[] { bone + (B.LeftToes - B.LeftFoot) };
        }
        if (!HumanTrait.IsFinger(bone)) return [];
        // proximal, intermediate, distal: a joint points at the next one of its finger
        var joint = (bone - B.LeftThumbProximal) % 3;
        return joint switch
        {
            0 => new[] { bone + 1, bone + 2 },
            1 => new[] { bone + 1 },
            _ => [],
        };
    }

    /// <summary>The T-pose direction from a bone to one of its length children, in body axes.</summary>
    public static Vector3 Direction(B bone, B child) => Vector3.Normalize(robot_[child] - robot_[bone]);

    /// <summary>
    /// For every humanoid bone of the animator (indexed by bone id, identity where the bone is missing), the turn
    /// in the animator's root frame from the bone's present world rotation to its T-pose one; measured on a
    /// skeleton at rest, it is the rest's distance from the T-pose.
    /// </summary>
    public static Quaternion[] RestTurns(Animator animator)
    {
        var turns = new Quaternion[HumanTrait.BoneCount];
        Array.Fill(turns, Quaternion.Identity);
        var toRoot = Quaternion.Inverse(animator.Transform.Rotation);
        // parents come before their children in a walk down the hierarchy from Hips
        foreach (var bone in parentsFirst_)
        {
            if (animator.GetBoneTransform(bone) is not { } t) continue;
            turns[(int)bone] = Inherited(bone, animator, turns);
            foreach (var child in LengthChildren(bone))
            {
                if (animator.GetBoneTransform(child) is not { } c) continue;
                var rest = Vector3.Transform(c.Position - t.Position, toRoot);
                if (rest.LengthSquared() < 1e-12f) continue;
                turns[(int)bone] = Rotations.FromTo(Vector3.Normalize(rest), Direction(bone, child));
                break;
            }
        }
        return turns;
    }

    static Quaternion Inherited(B bone, Animator animator, Quaternion[] turns)
    {
        for (var b = HumanTrait.GetParentBone(bone); b != B.LastBone; b = HumanTrait.GetParentBone(b))
            if (animator.GetBoneTransform(b) is not null) return turns[(int)b];
        return Quaternion.Identity;
    }

    static B[] ParentsFirst()
    {
        static int Depth(B b)
        {
            var d = 0;
            for (var p = HumanTrait.GetParentBone(b); p != B.LastBone; p = HumanTrait.GetParentBone(p)) d++;
            return d;
        }
        return Enumerable.Range(0, HumanTrait.BoneCount).Select(i => (B)i).OrderBy(Depth).ToArray();
    }

    static Dictionary<B, Vector3> WorldPositions(HumanDescription description)
    {
        var world = new Dictionary<string, (Vector3 P, Quaternion R)>(StringComparer.Ordinal);
        foreach (var bone in description.Skeleton)
        {
            var (pp, pr) = bone.ParentName is null ? (Vector3.Zero, Quaternion.Identity) : world[bone.ParentName];
            world[bone.Name] = (pp + Vector3.Transform(bone.Position, pr), Quaternion.Normalize(pr * bone.Rotation));
        }
        return description.Human.ToDictionary(h => h.HumanName, h => world[h.BoneName].P);
    }
}
