/*
 * Checks MoCapSrcWithAnimator, which copies a pose as muscle values instead of bone by bone. The
 * test gives robot and avatar different poses through its own HumanPoseHandlers, runs one step,
 * and reads the avatar back: body muscles, position and rotation must come from the robot, finger
 * muscles from the avatar.
 */
using System.Numerics;
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

[Collection("Engine")]
public class MoCapSrcWithAnimatorTests
{
    [Fact]
    public void AvatarTakesTheBodyPoseAndKeepsItsFingers()
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var robot = Rig.Robot(source);
        var avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
        avatar.AddComponent<MoCapSrcWithAnimator>().src = source;
        host.Step();

        var robotHandler = new HumanPoseHandler(robot.GetComponent<Animator>()!.Description!, robot.Transform);
        var avatarHandler = new HumanPoseHandler(avatar.GetComponent<Animator>()!.Description!, avatar.Transform);
        // The fixed seed makes failures repeatable. Muscles fall between -0.5 and 0.5, fingers
        // included, so the robot's fingers differ from the avatar's.
        var r = new Random(5);
        var pose = HumanPose.Create();
        for (var i = 0; i < HumanTrait.MuscleCount; i++) pose.Muscles[i] = r.NextSingle() - 0.5f;
        pose.BodyPosition = new Vector3(0.1f, 0.95f, 0);
        pose.BodyRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        robotHandler.SetHumanPose(ref pose);
        var fingers = HumanPose.Create();
        // One constant for the finger muscles makes it easy to see whether a robot value has
        // overwritten them.
        for (var i = HumanTrait.FirstFingerMuscle; i < HumanTrait.MuscleCount; i++) fingers.Muscles[i] = 0.25f;
        // Differs from the robot's body position, so a position that was not copied is noticed.
        fingers.BodyPosition = new Vector3(0, 1, 0);
        avatarHandler.SetHumanPose(ref fingers);

        host.Step();
        var after = HumanPose.Create();
        avatarHandler.GetHumanPose(ref after);
        for (var i = 0; i < HumanTrait.FirstFingerMuscle; i++) Assert.True(MathF.Abs(pose.Muscles[i] - after.Muscles[i]) < 2e-3f, HumanTrait.MuscleName[i]);
        for (var i = HumanTrait.FirstFingerMuscle; i < HumanTrait.MuscleCount; i++) Assert.Equal(0.25f, after.Muscles[i], 3);
        // Compared without the hip height ratio that MoCapSrc applies: the body position carries
        // over unchanged between shapes of different size.
        Assert.True(Vector3.Distance(pose.BodyPosition, after.BodyPosition) < 1e-4f);
        Rig.AssertSame(pose.BodyRotation, after.BodyRotation, "body rotation");
    }

    [Fact]
    public void WithoutRobotItLogsAndDoesNothing()
    {
        using var host = TestHost.Start();
        var avatar = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall");
        var copy = avatar.AddComponent<MoCapSrcWithAnimator>();
        // This source has no "robot" below it, so no pose handler can be set up.
        copy.src = new SceneObject("empty source");
        host.Step(2);
        Assert.Null(copy.m_srcPoseHandler);
        Assert.True(host.Logged("MoCapSrcWithAnimator on 'tall' stays idle"));
    }
}
