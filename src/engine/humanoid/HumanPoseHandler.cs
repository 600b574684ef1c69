/*
 * Converts between the transforms of one humanoid and muscle values measured against its rest
 * pose. The constructor resolves the bones, composes root-relative rest rotations and positions
 * through RestPose, and derives a muscle frame per bone; both pose methods then work from these
 * arrays alone. GetHumanPose turns each local rotation into a rest-relative turn, splits it with
 * MuscleSpace and stores angles divided by their limits. SetHumanPose runs the same steps
 * backwards, multiplying in the turns of missing ancestor bones.
 */
using System.Numerics;

namespace Orvane;

/// <summary>
/// Reads and writes a humanoid's pose in muscle space (see <see cref="HumanTrait"/>). The rest pose comes
/// from the description's skeleton; transforms it does not list count with the pose they have when the
/// handler is made. Main thread; reading and writing allocate nothing once the pose's array exists.
/// </summary>
public sealed class HumanPoseHandler
{
    readonly Transform root_;
    readonly Transform?[] bones_ = new Transform?[HumanTrait.BoneCount];
    /// <summary>
    /// Rest rotation, relative to the root, of the bone's direct transform parent, whether or not
    /// that parent is a humanoid bone. Entries of missing bones stay unset and are never read.
    /// </summary>
    readonly Quaternion[] restParent_ = new Quaternion[HumanTrait.BoneCount];
    readonly Quaternion[] restBoneInverse_ = new Quaternion[HumanTrait.BoneCount];
    /// <summary>
    /// Filled for missing bones too, because SetHumanPose needs their frames to pass their turns
    /// on; only the Hips entry stays unset.
    /// </summary>
    readonly MuscleFrame[] frames_ = new MuscleFrame[HumanTrait.BoneCount];
    // per present bone: the missing humanoid ancestors up to its nearest present one, outermost first
    readonly HumanBodyBones[][] folded_ = new HumanBodyBones[HumanTrait.BoneCount][];
    readonly Quaternion restHips_;
    readonly float humanScale_;

    /// <summary>A handler for the humanoid under <paramref name="root"/> described by <paramref name="description"/>.</summary>
    public HumanPoseHandler(HumanDescription description, Transform root)
    {
        ArgumentNullException.ThrowIfNull(description);
        root_ = root ?? throw new ArgumentNullException(nameof(root));
        // HumanDescription has already rejected ids out of range and doubled ids, so the index is
        // valid and no bone overwrites another.
        foreach (var b in description.Human) bones_[(int)b.HumanName] = BoneLookup.Find(root, b.BoneName);

        var rest = new RestPose(description, root);
        var restPositions = new Vector3[HumanTrait.BoneCount];
        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            if (bones_[b] is not { } t) continue;
            restParent_[b] = t.Parent is null || t == root ? Quaternion.Identity : rest.Rotation(t.Parent);
            restBoneInverse_[b] = Quaternion.Inverse(rest.Rotation(t));
            restPositions[b] = rest.Position(t);
        }
        restHips_ = bones_[0] is { } hips ? rest.Rotation(hips) : Quaternion.Identity;
        var height = bones_[0] is null ? 0 : restPositions[0].Y;
        // A missing hips bone or a rest height of 0.0001 or less gives scale 1, which keeps the
        // division in GetHumanPose finite. With hips at rest height 0.9, a body position Y of 1
        // means 0.9 units above the root.
        humanScale_ = height > 1e-4f ? height : 1f;

        for (var b = 1; b < HumanTrait.BoneCount; b++)
        {
            var bone = (HumanBodyBones)b;
            // Must come before the check for a missing bone, since folded turns use this frame as
            // well.
            frames_[b] = MuscleFrame.Create(TwistAxis(bone, restPositions), HumanTrait.BendHint(bone));
            if (bones_[b] is null) continue;
            var missing = new List<HumanBodyBones>();
            // LastBone is tested first because it lies outside the array. With UpperChest and Neck
            // missing but Chest present, Head gets UpperChest, Neck.
            for (var a = HumanTrait.GetParentBone(bone); a != HumanBodyBones.LastBone && bones_[(int)a] is null; a = HumanTrait.GetParentBone(a))
                missing.Insert(0, a);
            folded_[b] = missing.ToArray();
        }
    }

    /// <summary>
    /// Tries tip direction, then parent direction, then the body axis. Missing bones have a zero
    /// entry in restPositions, so presence is checked before a position is used; the length checks
    /// reject coinciding joints, which give no direction.
    /// </summary>
    Vector3 TwistAxis(HumanBodyBones bone, Vector3[] restPositions)
    {
        var b = (int)bone;
        if (bones_[b] is not null)
        {
            var tip = HumanTrait.TipBone(bone);
            if (tip != HumanBodyBones.LastBone && bones_[(int)tip] is not null)
            {
                var d = restPositions[(int)tip] - restPositions[b];
                if (d.LengthSquared() > 1e-10f) return d;
            }
            if (HumanTrait.UsesParentDirection(bone))
            {
                var parent = HumanTrait.GetParentBone(bone);
                while (parent != HumanBodyBones.LastBone && bones_[(int)parent] is null) parent = HumanTrait.GetParentBone(parent);
                if (parent != HumanBodyBones.LastBone)
                {
                    // Runs from parent to bone, so it points outward along the limb just as a tip
                    // direction would.
                    var d = restPositions[b] - restPositions[(int)parent];
                    if (d.LengthSquared() > 1e-10f) return d;
                }
            }
        }
        return HumanTrait.DefaultTwistAxis(bone);
    }

    /// <summary>Reads the current pose; bones the humanoid lacks read as zero muscles.</summary>
    public void GetHumanPose(ref HumanPose pose)
    {
        if (pose.Muscles is null || pose.Muscles.Length != HumanTrait.MuscleCount) pose.Muscles = new float[HumanTrait.MuscleCount];
        var muscles = pose.Muscles;
        // Clears values left from an earlier read, as the loop skips missing bones.
        Array.Clear(muscles);
        if (bones_[0] is not { } hips)
        {
            pose.BodyPosition = Vector3.Zero;
            pose.BodyRotation = Quaternion.Identity;
            return;
        }
        var rootInverse = Quaternion.Inverse(root_.Rotation);
        pose.BodyRotation = Quaternion.Normalize(rootInverse * hips.Rotation * Quaternion.Inverse(restHips_));
        pose.BodyPosition = root_.InverseTransformPoint(hips.Position) / humanScale_;

        for (var b = 1; b < HumanTrait.BoneCount; b++)
        {
            if (bones_[b] is not { } t) continue;
            // At rest the local rotation is inverse(parent rest) × bone rest, so the product is
            // the identity and all three angles are zero.
            var delta = restParent_[b] * t.LocalRotation * restBoneInverse_[b];
            var angles = MuscleSpace.ToAngles(delta, frames_[b]);
            Store(muscles, (HumanBodyBones)b, HumanTrait.Bend, angles.X);
            Store(muscles, (HumanBodyBones)b, HumanTrait.Side, angles.Y);
            Store(muscles, (HumanBodyBones)b, HumanTrait.Twist, angles.Z);
        }
    }

    /// <summary>
    /// Poses the humanoid. Turns of bones this humanoid lacks are passed on to their nearest present child
    /// bones, so that a skeleton without an UpperChest still carries the turn to its neck and shoulders.
    /// </summary>
    public void SetHumanPose(ref HumanPose pose)
    {
        if (bones_[0] is not { } hips) return;
        var muscles = pose.Muscles ?? throw new ArgumentException("pose has no muscle array", nameof(pose));
        // Both array checks precede the first write, so a rejected pose moves nothing.
        if (muscles.Length != HumanTrait.MuscleCount) throw new ArgumentException($"pose has {muscles.Length} muscles, {HumanTrait.MuscleCount} expected", nameof(pose));
        hips.Rotation = Quaternion.Normalize(root_.Rotation * pose.BodyRotation * restHips_);
        hips.Position = root_.TransformPoint(pose.BodyPosition * humanScale_);

        for (var b = 1; b < HumanTrait.BoneCount; b++)
        {
            if (bones_[b] is not { } t) continue;
            var delta = Quaternion.Identity;
            // Order matters: each turn ends with the inverse rest rotation that the next one
            // starts with, so these cancel and the product equals the whole missing chain. Reading
            // the pose back shows this turn in the present bone's muscles.
            foreach (var missing in folded_[b]) delta *= Delta(muscles, missing);
            delta *= Delta(muscles, (HumanBodyBones)b);
            // Solves the product in GetHumanPose for the local rotation; zero muscles give back
            // the rest rotation.
            t.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(restParent_[b]) * delta * Quaternion.Inverse(restBoneInverse_[b]));
        }
    }

    Quaternion Delta(float[] muscles, HumanBodyBones bone)
    {
        var angles = new Vector3(Load(muscles, bone, HumanTrait.Bend), Load(muscles, bone, HumanTrait.Side), Load(muscles, bone, HumanTrait.Twist));
        return angles == Vector3.Zero ? Quaternion.Identity : MuscleSpace.FromAngles(angles, frames_[(int)bone]);
    }

    static void Store(float[] muscles, HumanBodyBones bone, int dof, float angle)
    {
        var m = HumanTrait.MuscleFromBone(bone, dof);
        // A forearm stretched by 40 degrees against its limit of 80 stores 0.5. Its side angle has
        // no muscle (-1) and is dropped.
        if (m >= 0) muscles[m] = angle / HumanTrait.MuscleLimit(m);
    }

    static float Load(float[] muscles, HumanBodyBones bone, int dof)
    {
        var m = HumanTrait.MuscleFromBone(bone, dof);
        return m >= 0 ? muscles[m] * HumanTrait.MuscleLimit(m) : 0f;
    }

    // Rest rotations and positions relative to the root, composed from the skeleton's rest locals.
    sealed class RestPose(HumanDescription description, Transform root)
    {
        public Quaternion Rotation(Transform t)
        {
            var q = Quaternion.Identity;
            // Each ancestor is multiplied on the left, stopping below the root, so the root's own
            // rotation is left out.
            for (var x = t; x is not null && x != root; x = x.Parent) q = LocalRotation(x) * q;
            return q;
        }

        public Vector3 Position(Transform t)
        {
            if (t == root || t.Parent is null) return Vector3.Zero;
            var parent = t.Parent;
            // The offset is scaled by all ancestors below the root: a local Y of 90 under a parent
            // scaled 0.01 counts as 0.9.
            var local = LocalPosition(t) * Scale(parent);
            return Position(parent) + Vector3.Transform(local, Rotation(parent));
        }

        Vector3 Scale(Transform t)
        {
            var s = Vector3.One;
            for (var x = t; x is not null && x != root; x = x.Parent) s *= description.FindSkeletonBone(x.Name)?.Scale ?? x.LocalScale;
            return s;
        }

        Quaternion LocalRotation(Transform t) => description.FindSkeletonBone(t.Name)?.Rotation ?? t.LocalRotation;

        Vector3 LocalPosition(Transform t) => description.FindSkeletonBone(t.Name)?.Position ?? t.LocalPosition;
    }
}
