/*
 * Builds a source humanoid and an avatar of another shape in a test host, poses the source, steps
 * the host and compares world limb directions between the two. The source's local rotations are
 * captured first, and each sampled pose is built on them. A second test checks the table from
 * TPose.RestTurns directly, without stepping the host: no turn for the T-pose shape, and the
 * A-pose angle for the arms of the tall one.
 */
using System.Numerics;
using Motion.Sender;
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;
using B = Orvane.HumanBodyBones;

namespace Motion.Tests;

/// <summary>A copy's limbs point where the source's do, whatever rest pose and proportions each skeleton has.</summary>
[Collection("Engine")]
public class RestPoseTests
{
    /// <summary>
    /// The largest angle, in degrees, allowed between a source limb and the matching avatar limb at
    /// any sampled time.
    /// </summary>
    const float MAX_DEGREES = 5f;

    static readonly B[] limbs_ =
    [
        B.LeftUpperArm, B.LeftLowerArm, B.LeftHand, B.RightUpperArm, B.RightLowerArm, B.RightHand,
        B.LeftUpperLeg, B.LeftLowerLeg, B.LeftFoot, B.RightUpperLeg, B.RightLowerLeg, B.RightFoot, B.Spine,
    ];

    public static TheoryData<string, string> Pairs => new()
    {
        { "robot", "tall" },    // T-pose source, A-pose avatar with bone frames along its bones
        { "robot", "compact" }, // other proportions, no UpperChest, no fingers
        { "tall", "compact" },  // an A-pose source
    };

    static HumanDescription Shape(string name) => name switch
    {
        "robot" => HumanoidShapes.Robot(),
        "tall" => HumanoidShapes.Tall(),
        _ => HumanoidShapes.Compact(),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void CopysLimbsPointLikeTheSourcesAtRestAndThroughTheDance(string sourceShape, string avatarShape)
    {
        using var host = TestHost.Start();
        var source = new SceneObject("Source");
        var robot = HumanoidBuilder.Build(Shape(sourceShape), "robot");
        robot.Transform.SetParent(source.Transform);
        var (avatar, mcs) = Rig.Avatar(source, Shape(avatarShape), "avatar", new Vector3(2, 0, 0));
        // Read before the first step and before any posing, because every later pose is composed
        // on these rotations.
        var rest = Locals(robot);
        host.Step();
        Assert.True(mcs.inited);

        foreach (var t in new[] { 0f, 0.7f, 1.9f, 3.2f, 4.5f, 6.1f })
        {
            // the dance's bone turns on top of the source's own rest, the root turned as the dance turns it
            robot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(t));
            // Each pose starts again from the stored rest, so turns don't add up from one sample
            // to the next. At t = 0 the rest is used bare, which checks the rest poses alone.
            foreach (var (bone, local) in rest) Rig.Bone(robot, bone).LocalRotation = t == 0 ? local : local * ProceduralDance.Pose(bone, t);
            host.Step();
            foreach (var bone in limbs_)
            {
                // A bone is skipped when either skeleton lacks it or a child to measure its length
                // by, since there is then no direction to compare.
                if (Rig.Direction(robot, bone) is not { } expected || Rig.Direction(avatar, bone) is not { } actual) continue;
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN, hence the clamp.
                var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(expected, actual), -1, 1)) * 180 / MathF.PI;
                Assert.True(degrees <= MAX_DEGREES, $"{sourceShape} -> {avatarShape} at {t} s: {bone} points {degrees:0.0} degrees off the source's");
            }
        }
    }

    [Fact]
    public void RestTurnsOfTheTPoseSourceAreNoneAndTheAPoseArmsRiseByItsAngle()
    {
        using var host = TestHost.Start();
        var robot = HumanoidBuilder.Build(HumanoidShapes.Robot(), "robot").GetComponent<Animator>()!;
        var tall = HumanoidBuilder.Build(HumanoidShapes.Tall(), "tall").GetComponent<Animator>()!;
        foreach (var turn in TPose.RestTurns(robot)) Rig.AssertSame(Quaternion.Identity, turn, "robot rest turn");
        var turns = TPose.RestTurns(tall);
        // the hand's and fingers' length directions lean forward a little, so their shortest turn is a little less
        foreach (var (bone, tolerance) in new[] { (B.LeftUpperArm, 0.1f), (B.RightLowerArm, 0.1f), (B.LeftHand, 0.5f), (B.RightIndexDistal, 0.5f) })
        {
            // W is the cosine of half the turn, and q and -q are the same rotation, so the sign is
            // dropped. For example, W = 0.924 gives 2 * 22.5 = 45 degrees.
            var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(turns[(int)bone].W), 0, 1)) * 180 / MathF.PI;
            Assert.InRange(angle, HumanoidShapes.A_POSE_DEGREES - tolerance, HumanoidShapes.A_POSE_DEGREES + 0.1f);
        }
        Rig.AssertSame(Quaternion.Identity, turns[(int)B.LeftUpperLeg], "tall legs rest as in the T-pose");
    }

    static Dictionary<B, Quaternion> Locals(SceneObject humanoid)
    {
        var animator = humanoid.GetComponent<Animator>()!;
        var locals = new Dictionary<B, Quaternion>();
        // Bones the skeleton lacks get no entry, so the posing loop never asks Rig.Bone for a
        // missing one, which would throw.
        for (var b = (B)0; b < B.LastBone; b++)
            if (animator.GetBoneTransform(b) is { } t) locals[b] = t.LocalRotation;
        return locals;
    }
}
