/*
 * Runs MoCapSrc in a test engine and checks how an avatar copies the pose of a source robot. Most
 * tests follow one path: start the host, build source and avatar, note the avatar's rotations,
 * step once so that the component takes its references, move the robot's bones, step again and
 * compare. The order matters, because a robot moved before the first step would have its moved
 * pose taken as rest. Other cases cover hand weights, hip movement, finger switches, missing parts
 * and the weights that MoCapHandBlend derives from visibility.
 */
using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

[Collection("Engine")]
public class MoCapSrcTests
{
    /// <summary>
    /// Turns about three axes at once, so that a product multiplied in the wrong order gives a
    /// different result.
    /// </summary>
    static readonly Quaternion turn_ = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.5f));

    /// <summary>
    /// Takes a snapshot of the world rotations by bone. Bones the avatar lacks are left out, so a
    /// lookup of one throws.
    /// </summary>
    static Dictionary<B, Quaternion> Rotations(SceneObject humanoid)
    {
        var animator = humanoid.GetComponent<Animator>()!;
        var d = new Dictionary<B, Quaternion>();
        foreach (var b in MoCapSrc.bonesToUse)
            if (animator.GetBoneTransform(b) is { } t) d[b] = t.Rotation;
        return d;
    }

    [Fact]
    public void SourceHeldAtItsTPoseTakesTheAvatarToItsTPose()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, mcs) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", new Vector3(2, 0, 0));
        // Both must be read before the first step, which already moves the avatar's arms.
        var restRotations = Rotations(avatar);
        var toTPose = TPose.RestTurns(avatar.GetComponent<Animator>()!);
        host.Step(3);
        Assert.True(mcs.inited);
        // This counts slots, not bones found: a bone the avatar lacks keeps its slot with null in
        // it.
        Assert.Equal(52, mcs.srcJoints.Count);
        // the A-pose avatar's arms rise to the source's T-pose; everything else keeps its rest
        foreach (var (bone, rest) in restRotations) Rig.AssertSame(toTPose[(int)bone] * rest, Rig.Bone(avatar, bone).Rotation, bone.ToString());
    }

    [Fact]
    public void TurnedSourceBonesApplyOnTopOfTheAvatarsTPose()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, _) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", Vector3.Zero);
        var toTPose = TPose.RestTurns(avatar.GetComponent<Animator>()!);
        // The expected base is the T-pose, not the rest pose: the avatar's own rotation, then the
        // turn that brings it to the T-pose.
        var rest = Rotations(avatar).ToDictionary(x => x.Key, x => toTPose[(int)x.Key] * x.Value);
        host.Step();
        var robot = Rig.Robot(source);
        // the robot rests in the T-pose with identity world rotations, so the avatar bone becomes R_src × its T-pose rotation
        Rig.Bone(robot, B.LeftLowerArm).Rotation = turn_;
        Rig.Bone(robot, B.RightUpperLeg).Rotation = Quaternion.Conjugate(turn_);
        host.Step();
        // The hand of the robot is not turned itself. Its world rotation changes with the forearm,
        // and the avatar's hand has to show the same.
        Rig.AssertSame(turn_ * rest[B.LeftLowerArm], Rig.Bone(avatar, B.LeftLowerArm).Rotation, "left lower arm");
        Rig.AssertSame(Quaternion.Conjugate(turn_) * rest[B.RightUpperLeg], Rig.Bone(avatar, B.RightUpperLeg).Rotation, "right upper leg");
        Rig.AssertSame(turn_ * rest[B.LeftHand], Rig.Bone(avatar, B.LeftHand).Rotation, "left hand follows its turned parent");
    }

    [Fact]
    public void HeadTurnsWithItsLaterSetAncestorsUntilTheNextFrame()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, _) = Rig.Avatar(source, HumanoidShapes.Robot(), "twin", Vector3.Zero);
        // The avatar has the robot's own shape and already rests in the T-pose, so no rest turns
        // are needed in the expected values.
        var rest = Rotations(avatar);
        host.Step();
        Rig.Bone(Rig.Robot(source), B.Spine).Rotation = turn_;
        host.Step();
        // Head was set before Spine in the same pass, so the spine's turn came on top of it once
        Rig.AssertSame(turn_ * turn_ * rest[B.Head], Rig.Bone(avatar, B.Head).Rotation, "head after one frame");
        // On the second pass the spine already stands at its target, so setting it again moves
        // nothing, and the head keeps turn_ * rest as it was set.
        host.Step();
        Rig.AssertSame(turn_ * rest[B.Head], Rig.Bone(avatar, B.Head).Rotation, "head after two frames");
        Rig.AssertSame(turn_ * rest[B.Spine], Rig.Bone(avatar, B.Spine).Rotation, "spine");
    }

    [Fact]
    public void LeftHandWeightZeroKeepsTheLeftArmWhileTheRestFollows()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, mcs) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", Vector3.Zero);
        host.Step();
        mcs.LeftHandWeight = 0;
        var robot = Rig.Robot(source);
        // Nothing has stepped since the weight changed, so this still holds the T-pose from the
        // first step.
        var before = Rotations(avatar);
        foreach (var bone in new[] { B.LeftShoulder, B.LeftLowerArm, B.LeftIndexProximal, B.RightLowerArm, B.RightThumbDistal, B.LeftUpperLeg })
            Rig.Bone(robot, bone).LocalRotation = turn_;
        host.Step();
        // The upper arm and hand are in the list although the robot's were not turned themselves:
        // their world rotations changed with their parents, and the weight has to hold them too.
        foreach (var bone in new[] { B.LeftShoulder, B.LeftUpperArm, B.LeftLowerArm, B.LeftHand, B.LeftIndexProximal, B.LeftThumbDistal })
            Rig.AssertSame(before[bone], Rig.Bone(avatar, bone).Rotation, $"{bone} kept");
        // The absolute value is needed because q and -q are the same rotation. A dot below 0.999
        // means the bone moved by more than about 5 degrees.
        foreach (var bone in new[] { B.RightLowerArm, B.RightThumbDistal, B.LeftUpperLeg })
            Assert.True(MathF.Abs(Quaternion.Dot(before[bone], Rig.Bone(avatar, bone).Rotation)) < 0.999f, $"{bone} follows");

        mcs.LeftHandWeight = 0.5f;
        host.Step();
        // The expected value is midway between the pose the arm was held in and the full target.
        // The held pose is the T-pose, so the robot's world rotation times it is that target.
        var halfway = Quaternion.Slerp(before[B.LeftShoulder], Rig.Bone(robot, B.LeftShoulder).Rotation * before[B.LeftShoulder], 0.5f);
        Rig.AssertSame(halfway, Rig.Bone(avatar, B.LeftShoulder).Rotation, "half weight");
    }

    [Fact]
    public void HipsMoveByTheSourceDisplacementTimesTheHipHeightRatio()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, mcs) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", new Vector3(1, 0, 0));
        // Fixes the reference positions of both hips; the displacement is measured from here.
        host.Step();
        Assert.Equal(1.3f, mcs.scale, 4);
        var hips = Rig.Bone(avatar, B.Hips).Position;
        // With the scale of 1.3, a move of (0.5, 1, 0) has to arrive at the avatar as (0.65, 1.3,
        // 0).
        Rig.Bone(Rig.Robot(source), B.Hips).Position += new Vector3(0.5f, 1f, 0);
        host.Step();
        Assert.True(Vector3.Distance(hips + new Vector3(0.65f, 1.3f, 0), Rig.Bone(avatar, B.Hips).Position) < 1e-4f);

        // getScale takes the current hips as the new reference
        mcs.getScale();
        // The robot has not moved since the references were renewed, so the avatar must stay where
        // it is. A move counted twice, or lost, would show here.
        host.Step();
        Assert.True(Vector3.Distance(hips + new Vector3(0.65f, 1.3f, 0), Rig.Bone(avatar, B.Hips).Position) < 1e-4f);
    }

    [Fact]
    public void SwitchesStopTheirSlotsAndMissingBonesStayEmpty()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, mcs) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", Vector3.Zero);
        mcs.LeftThumb = false;
        var (compact, compactSrc) = Rig.Avatar(source, HumanoidShapes.Compact(), "compact", new Vector3(-2, 0, 0));
        host.Step();
        // The range takes slots 10 to 13: three thumb joints switched off, and the next slot still
        // on.
        Assert.Equal([false, false, false, true], mcs.sync[10..14]);
        // A bone the avatar lacks empties the source side of the slot as well, and the stored
        // start rotation stays at identity.
        Assert.Null(compactSrc.srcJoints[5]); // no UpperChest
        Assert.Null(compactSrc.selfJoints[13]); // no fingers
        Assert.Equal(Quaternion.Identity, compactSrc.srcJointsInitRotation[5]);

        var before = Rotations(avatar);
        var robot = Rig.Robot(source);
        // The index finger is turned along with the thumb to show that the switch stops one finger
        // and not the hand.
        foreach (var bone in new[] { B.LeftThumbProximal, B.LeftThumbIntermediate, B.LeftThumbDistal, B.LeftIndexDistal })
            Rig.Bone(robot, bone).LocalRotation = turn_;
        host.Step();
        foreach (var bone in new[] { B.LeftThumbProximal, B.LeftThumbIntermediate, B.LeftThumbDistal })
            Rig.AssertSame(before[bone], Rig.Bone(avatar, bone).Rotation, $"{bone} off");
        Assert.True(MathF.Abs(Quaternion.Dot(before[B.LeftIndexDistal], Rig.Bone(avatar, B.LeftIndexDistal).Rotation)) < 0.999f);
    }

    /// <summary>
    /// Pairs a set-up, matched by name in the switch of the test, with a piece of the warning it
    /// must cause. The hips case has no label there and runs as the default.
    /// </summary>
    public static TheoryData<string, string> IdleCases() => new()
    {
        { "no robot", "no object named \"robot\"" },
        { "robot without animator", "\"robot\" has no animator" },
        { "avatar without animator", "this avatar has no animator" },
        { "hips at root height", "at its root's height" },
    };

    [Theory]
    [MemberData(nameof(IdleCases))]
    public void WithoutWhatItNeedsTheComponentLogsOnceAndStaysIdle(string setUp, string logged)
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var robot = Rig.Robot(source);
        SceneObject avatar;
        switch (setUp)
        {
            case "no robot":
                robot.Name = "not robot";
                avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
                break;
            case "robot without animator":
                SceneObject.Destroy(robot.GetComponent<Animator>());
                // Steps before the avatar and its component exist, so the component first looks at
                // the robot a frame after the Destroy.
                host.Step();
                avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
                break;
            case "avatar without animator":
                avatar = new SceneObject("plain");
                break;
            default:
                // Hips at height zero leave no usable hip height for the ratio between source and
                // avatar.
                Rig.Bone(robot, B.Hips).Position = new Vector3(0, 0, 0);
                avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
                break;
        }
        var mcs = avatar.AddComponent<MoCapSrc>();
        mcs.src = source;
        host.Step(3);
        // Asking again by hand must neither start the component nor log a second time:
        // Assert.Single below fails on two matching warnings as well as on none.
        mcs.StartRetargeting();
        host.Step(2);
        Assert.False(mcs.inited);
        Assert.Single(host.Lines(LogKind.Warning), l => l.Contains("MoCapSrc") && l.Contains(logged));
    }

    [Fact]
    public void HandBlendTurnsVisibilityIntoWeights()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var (avatar, mcs) = Rig.Avatar(source, HumanoidShapes.Tall(), "tall", Vector3.Zero);
        var blend = avatar.AddComponent<MoCapHandBlend>();
        blend.src = source;
        var visibility = source.GetComponent<MoCapVisibility>()!;
        // The rows fit a ramp from weight 0 at visibility 0.4 to weight 1 at 0.7, held at both
        // ends: 0.55 gives 0.15 / 0.3 = 0.5, and 0.625 gives 0.225 / 0.3 = 0.75. The hands get
        // different values in each row, so swapped sides would show.
        foreach (var (left, right, leftWeight, rightWeight) in new[] { (0.55f, 0.2f, 0.5f, 0f), (0.9f, 0.7f, 1f, 1f), (0.4f, 0.625f, 0f, 0.75f) })
        {
            visibility.VisibilityLeftHand = left;
            visibility.VisibilityRightHand = right;
            host.Step();
            Assert.Equal(leftWeight, mcs.LeftHandWeight, 4);
            Assert.Equal(rightWeight, mcs.RightHandWeight, 4);
        }
    }
}
