/*
 * Checks that muscle values written to a rig read back the same, and that a pose read from one
 * skeleton turns another skeleton's bones in the same directions. Tests get their rigs from
 * HumanPoseHandlerFixture.Make, which calls HumanoidFixture.Build, adds an Animator and records
 * the world rotation of each bound bone at rest. Direction compares posed rigs and falls back on
 * that record where a bone has no tip to point at. The record is taken under an unturned root, so
 * a test may move the root only after Make.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Humanoid;

[Collection("Engine")]
public class HumanPoseHandlerTests
{
    /// <summary>
    /// Values lie in [-0.6, 0.6), and the same seed gives the same array. With fingers off, the
    /// condition is decided before NextSingle is called, so finger slots are zero and use up no
    /// draw.
    /// </summary>
    static float[] RandomMuscles(int seed, bool fingers = true)
    {
        var r = new Random(seed);
        var m = new float[HumanTrait.MuscleCount];
        for (var i = 0; i < m.Length; i++) m[i] = i >= HumanTrait.FirstFingerMuscle && !fingers ? 0 : r.NextSingle() * 1.2f - 0.6f;
        return m;
    }

    static HumanPose Pose(float[] muscles) => new()
    {
        BodyPosition = new Vector3(0.1f, 0.9f, -0.2f),
        BodyRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.3f, -0.05f, 0.95f)),
        Muscles = muscles,
    };

    // A bone's pointing direction in its root's frame: towards its tip bone, else away from its parent bone.
    static Vector3 Direction(HumanPoseHandlerFixture h, HumanBodyBones bone)
    {
        // The bone must be bound in this rig, as the result is used without a null check. Both
        // paths below apply rootInverse last, so rigs whose roots are turned differently can still
        // be compared.
        var t = h.Animator.GetBoneTransform(bone)!;
        var tip = HumanTrait.TipBone(bone);
        var rootInverse = Quaternion.Inverse(h.Root.Transform.Rotation);
        // A bone whose tip is LastBone or is not bound takes the leaf path, which returns a turned
        // Z axis and not a direction between joints. There the right-hand factor acts first: the
        // rest rotation is undone, then the current one applied, so a rig's frameTurn cancels out.
        if (tip != HumanBodyBones.LastBone && h.Animator.GetBoneTransform(tip) is { } tt)
            return Vector3.Normalize(Vector3.Transform(tt.Position - t.Position, rootInverse));
        // for leaf bones, the bone frame's turn shows on any fixed axis
        return Vector3.Transform(Vector3.Transform(Vector3.UnitZ, t.Rotation * h.RestInverse(bone)), rootInverse);
    }

    [Fact]
    public void WritingThenReadingGivesTheSameMuscles()
    {
        using var host = TestHost.Start();
        // The second rig differs in size, bone frames and parent turn, so a handler that relied on
        // identity rest rotations would pass on "a" and fail on "b".
        foreach (var h in new[] { HumanPoseHandlerFixture.Make("a"), HumanPoseHandlerFixture.Make("b", 1.4f, Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f), wrapper: true) })
        {
            var handler = new HumanPoseHandler(h.Description, h.Root.Transform);
            var written = Pose(RandomMuscles(3));
            handler.SetHumanPose(ref written);
            var read = new HumanPose();
            handler.GetHumanPose(ref read);
            for (var i = 0; i < HumanTrait.MuscleCount; i++) Assert.True(MathF.Abs(written.Muscles[i] - read.Muscles[i]) < 2e-3f, $"{HumanTrait.MuscleName[i]}: {written.Muscles[i]} read as {read.Muscles[i]}");
            Assert.True(Vector3.Distance(written.BodyPosition, read.BodyPosition) < 1e-4f);
            // q and -q are the same rotation, hence the absolute value. A dot of 0.99999 allows an
            // error of about 0.009 rad, or half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(written.BodyRotation, read.BodyRotation)) > 0.99999f);
        }
    }

    [Fact]
    public void RestPoseReadsAsZeroMuscles()
    {
        using var host = TestHost.Start();
        var h = HumanPoseHandlerFixture.Make("rest", 1.2f, Quaternion.CreateFromYawPitchRoll(1, 2, 3), wrapper: true);
        var pose = new HumanPose();
        new HumanPoseHandler(h.Description, h.Root.Transform).GetHumanPose(ref pose);
        Assert.All(pose.Muscles, m => Assert.True(MathF.Abs(m) < 1e-4f));
        Assert.True(MathF.Abs(Quaternion.Dot(pose.BodyRotation, Quaternion.Identity)) > 0.99999f);
        // At scale 1.2 the hips stand at y = 1.2, yet 1 is expected, so the reading is divided by
        // the rig's own hip height.
        Assert.Equal(1f, pose.BodyPosition.Y, 4); // hips at their own rest height
    }

    [Fact]
    public void PoseCopiedToAnotherSkeletonPointsEveryBoneTheSameWay()
    {
        using var host = TestHost.Start();
        var source = HumanPoseHandlerFixture.Make("src");
        var target = HumanPoseHandlerFixture.Make("dst", 1.5f, Quaternion.CreateFromYawPitchRoll(-0.7f, 0.2f, 2.1f), wrapper: true);
        // Make has already stored the rest rotations, so turning the root here leaves them valid.
        target.Root.Transform.Position = new Vector3(3, 0, 0);
        target.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var sourceHandler = new HumanPoseHandler(source.Description, source.Root.Transform);
        var targetHandler = new HumanPoseHandler(target.Description, target.Root.Transform);

        var pose = Pose(RandomMuscles(11));
        sourceHandler.SetHumanPose(ref pose);
        // The target receives what was read from the source's bones, not the pose first written,
        // so reading is part of what is tested.
        var read = new HumanPose();
        sourceHandler.GetHumanPose(ref read);
        targetHandler.SetHumanPose(ref read);

        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            var bone = (HumanBodyBones)b;
            if (bone == HumanBodyBones.UpperChest) continue;
            var expected = Direction(source, bone);
            var actual = Direction(target, bone);
            Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"{bone}: {expected} vs {actual}");
        }
        // body position carries over in units of hip height
        var hips = Vector3.Transform(target.Animator.GetBoneTransform(HumanBodyBones.Hips)!.Position - target.Root.Transform.Position, Quaternion.Inverse(target.Root.Transform.Rotation));
        // With a hip height of 1.5, (0.1, 0.9, -0.2) becomes (0.15, 1.35, -0.3) in the target
        // root's frame.
        Assert.True(Vector3.Distance(pose.BodyPosition * 1.5f, hips) < 1e-3f);
    }

    [Fact]
    public void MissingUpperChestPassesItsTurnToNeckAndShoulders()
    {
        using var host = TestHost.Start();
        var full = HumanPoseHandlerFixture.Make("full");
        // Neck and shoulders hang directly from the chest here, so they can match the full rig
        // only if the handler hands them the upper chest's turn.
        var lean = HumanPoseHandlerFixture.Make("lean", upperChest: false, fingers: false);
        var muscles = new float[HumanTrait.MuscleCount];
        muscles[HumanTrait.MuscleFromBone(HumanBodyBones.UpperChest, HumanTrait.Twist)] = 0.8f;
        muscles[HumanTrait.MuscleFromBone(HumanBodyBones.UpperChest, HumanTrait.Bend)] = -0.5f;
        // The foot is outside the chest's branch and shows that a muscle both rigs have still acts
        // alike on them.
        muscles[HumanTrait.MuscleFromBone(HumanBodyBones.LeftFoot, HumanTrait.Bend)] = 0.5f;
        var pose = Pose(muscles);
        new HumanPoseHandler(full.Description, full.Root.Transform).SetHumanPose(ref pose);
        new HumanPoseHandler(lean.Description, lean.Root.Transform).SetHumanPose(ref pose);
        foreach (var bone in new[] { HumanBodyBones.Neck, HumanBodyBones.LeftShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.Head, HumanBodyBones.LeftFoot })
            Assert.True(Vector3.Distance(Direction(full, bone), Direction(lean, bone)) < 2e-3f, bone.ToString());
        // and a humanoid without fingers reads them as zero
        var read = new HumanPose();
        new HumanPoseHandler(lean.Description, lean.Root.Transform).GetHumanPose(ref read);
        Assert.All(read.Muscles[HumanTrait.FirstFingerMuscle..], m => Assert.Equal(0f, m));
    }

    [Fact]
    public void AnimatorBindsByNameAndClonesBindTheirOwnTree()
    {
        using var host = TestHost.Start();
        var h = HumanPoseHandlerFixture.Make("orig", fingers: false);
        Assert.Same(h.Root.Transform.FindDeep("orig_LeftHand"), h.Animator.GetBoneTransform(HumanBodyBones.LeftHand));
        Assert.Null(h.Animator.GetBoneTransform(HumanBodyBones.LeftThumbProximal));
        // LastBone is the end marker after the real bones; asking for it gives null, not an
        // exception.
        Assert.Null(h.Animator.GetBoneTransform(HumanBodyBones.LastBone));
        Assert.True(h.Animator.IsHuman);

        var clone = SceneObject.Instantiate(h.Root);
        var cloneAnimator = clone.GetComponent<Animator>()!;
        var hand = cloneAnimator.GetBoneTransform(HumanBodyBones.LeftHand)!;
        Assert.True(hand.IsChildOf(clone.Transform));
        Assert.NotSame(h.Animator.GetBoneTransform(HumanBodyBones.LeftHand), hand);
    }

    [Fact]
    public void DescriptionRefusesABoneMappedTwice()
    {
        Assert.Throws<ArgumentException>(() => new HumanDescription(
            [new HumanBone(HumanBodyBones.Hips, "a"), new HumanBone(HumanBodyBones.Hips, "b")], []));
        // The end marker is refused as a mapping too, even when it appears once.
        Assert.Throws<ArgumentException>(() => new HumanDescription([new HumanBone(HumanBodyBones.LastBone, "a")], []));
    }
}

internal sealed record HumanPoseHandlerFixture(SceneObject Root, HumanDescription Description, Animator Animator, Dictionary<HumanBodyBones, Quaternion> Rest)
{
    /// <summary>
    /// Throws KeyNotFoundException for a bone the rig lacks, because Make stores bound bones only.
    /// </summary>
    public Quaternion RestInverse(HumanBodyBones bone) => Quaternion.Inverse(Rest[bone]);

    public static HumanPoseHandlerFixture Make(string name, float scale = 1, Quaternion? frameTurn = null, bool upperChest = true, bool fingers = true, bool wrapper = false)
    {
        var (root, description) = HumanoidFixture.Build(name, scale, frameTurn, upperChest, fingers, wrapper: wrapper);
        var animator = root.AddComponent<Animator>();
        // Bones are looked up through the description, so it has to be set before the loop below
        // asks for them.
        animator.Description = description;
        var rest = new Dictionary<HumanBodyBones, Quaternion>();
        for (var b = 0; b < HumanTrait.BoneCount; b++)
            if (animator.GetBoneTransform((HumanBodyBones)b) is { } t) rest[(HumanBodyBones)b] = t.Rotation;
        return new HumanPoseHandlerFixture(root, description, animator, rest);
    }
}
