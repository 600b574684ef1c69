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
    static readonly Dictionary<B, Vector3> robot_ = RestPose(HumanoidShapes.Robot()).ToDictionary(x => x.Key, x => x.Value.Position);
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
        var toRoot = Quaternion.Inverse(animator.Transform.Rotation);
        return RestTurns(b => animator.GetBoneTransform(b) is { } t ? Vector3.Transform(t.Position, toRoot) : null);
    }

    /// <summary>The same for the rest pose of a description.</summary>
    public static Quaternion[] RestTurns(HumanDescription description)
    {
        var rest = RestPose(description);
        return RestTurns(b => rest.TryGetValue(b, out var r) ? r.Position : null);
    }

    /// <summary>World rest position and rotation (relative to the root) of each humanoid bone of a description.</summary>
    public static Dictionary<B, (Vector3 Position, Quaternion Rotation)> RestPose(HumanDescription description)
    {
        var world = WorldRest(description);
        return description.Human.ToDictionary(h => h.HumanName, h => world[h.BoneName]);
    }

    /// <summary>World rest position and rotation (relative to the root) of every skeleton bone of a description, by name.</summary>
    public static Dictionary<string, (Vector3 Position, Quaternion Rotation)> WorldRest(HumanDescription description)
    {
        var world = new Dictionary<string, (Vector3 Position, Quaternion Rotation)>(StringComparer.Ordinal);
        foreach (var bone in description.Skeleton)
        {
            var (pp, pr) = bone.ParentName is null ? (Vector3.Zero, Quaternion.Identity) : world[bone.ParentName];
            world[bone.Name] = (pp + Vector3.Transform(bone.Position, pr), Quaternion.Normalize(pr * bone.Rotation));
        }
        return world;
    }

    // positions are in the root's frame; a missing bone has none
    static Quaternion[] RestTurns(Func<B, Vector3?> position)
    {
        var turns = new Quaternion[HumanTrait.BoneCount];
        Array.Fill(turns, Quaternion.Identity);
        // parents come before their children in a walk down the hierarchy from Hips
        foreach (var bone in parentsFirst_)
        {
            if (position(bone) is not { } p) continue;
            turns[(int)bone] = Inherited(bone, position, turns);
            foreach (var child in LengthChildren(bone))
            {
                if (position(child) is not { } c) continue;
                var rest = c - p;
                if (rest.LengthSquared() < 1e-12f) continue;
                turns[(int)bone] = Rotations.FromTo(Vector3.Normalize(rest), Direction(bone, child));
                break;
            }
        }
        return turns;
    }

    static Quaternion Inherited(B bone, Func<B, Vector3?> position, Quaternion[] turns)
    {
        for (var b = HumanTrait.GetParentBone(bone); b != B.LastBone; b = HumanTrait.GetParentBone(b))
            if (position(b) is not null) return turns[(int)b];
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
}
