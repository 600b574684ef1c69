/*
 * Tests the conversion between rotations and muscle angles in both directions, the frames it works
 * in, and the table linking bones to muscle indices. The round trips draw 500 random cases each
 * from one shared seeded generator, so the values a test sees depend on which test ran before it.
 */
using System.Numerics;

namespace Orvane.Tests.Humanoid;

public class MuscleSpaceTests
{
    static readonly Random random_ = new(7);

    static Vector3 RandomUnit()
    {
        var v = new Vector3(random_.NextSingle() - 0.5f, random_.NextSingle() - 0.5f, random_.NextSingle() - 0.5f);
        // Three draws of exactly 0.5 would give a zero vector, which normalises to NaN; the small
        // offset turns that case into a valid diagonal.
        return Vector3.Normalize(v + new Vector3(1e-3f));
    }

    [Fact]
    public void AnglesRoundTripThroughRotations()
    {
        for (var i = 0; i < 500; i++)
        {
            var frame = MuscleFrame.Create(RandomUnit(), RandomUnit());
            // swing below π and twist inside (-π, π) are where the split is unique
            var angles = new Vector3(random_.NextSingle() * 3 - 1.5f, random_.NextSingle() * 3 - 1.5f, random_.NextSingle() * 6 - 3f);
            // The first two angles stay within 1.5, so their combined length is at most about
            // 2.12, and the third stays within 3.
            var back = MuscleSpace.ToAngles(MuscleSpace.FromAngles(angles, frame), frame);
            Assert.True(Vector3.Distance(angles, back) < 1e-3f, $"{angles} came back as {back}");
        }
    }

    [Fact]
    public void RotationsRoundTripThroughAngles()
    {
        for (var i = 0; i < 500; i++)
        {
            var frame = MuscleFrame.Create(RandomUnit(), RandomUnit());
            var q = Quaternion.CreateFromAxisAngle(RandomUnit(), random_.NextSingle() * 6f - 3f);
            var back = MuscleSpace.FromAngles(MuscleSpace.ToAngles(q, frame), frame);
            // The sign of a quaternion does not change its rotation, so only the size of the dot
            // counts; 0.9999 allows about 0.028 rad.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} came back as {back}");
        }
    }

    [Fact]
    public void FrameIsOrthonormalEvenWhenTheHintLiesAlongTheBone()
    {
        // Parallel vectors have a zero cross product, so the first two cases need another side
        // axis. The second hint and the third twist are also not of unit length.
        foreach (var (twist, hint) in new[] { (Vector3.UnitX, Vector3.UnitX), (Vector3.UnitY, new Vector3(0, 2, 0)), (new Vector3(1, 1, 0), Vector3.UnitZ) })
        {
            var f = MuscleFrame.Create(twist, hint);
            Assert.Equal(1f, f.Bend.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(f.Bend, f.Twist), 4);
            Assert.Equal(0f, Vector3.Dot(f.Side, f.Twist), 4);
            Assert.Equal(0f, Vector3.Dot(f.Side, f.Bend), 4);
        }
    }

    [Fact]
    public void MuscleTableCoversEveryIndexOnce()
    {
        var seen = new bool[HumanTrait.MuscleCount];
        for (var b = 0; b < HumanTrait.BoneCount; b++)
            for (var dof = 0; dof < 3; dof++)
            {
                var m = HumanTrait.MuscleFromBone((HumanBodyBones)b, dof);
                // A negative index means the bone has no muscle for that axis.
                if (m < 0) continue;
                Assert.False(seen[m], $"muscle {m} used twice");
                seen[m] = true;
                Assert.Equal((HumanBodyBones)b, HumanTrait.BoneFromMuscle(m));
                // Holds finger muscles to one block at the end of the index range, which lets
                // other tests treat FirstFingerMuscle as a single cut.
                Assert.Equal(m >= HumanTrait.FirstFingerMuscle, HumanTrait.IsFinger((HumanBodyBones)b));
            }
        // No repeats above and no gaps here make the table one-to-one.
        Assert.All(seen, Assert.True);
        Assert.Equal(-1, HumanTrait.MuscleFromBone(HumanBodyBones.Hips, HumanTrait.Bend));
        Assert.Equal(-1, HumanTrait.MuscleFromBone(HumanBodyBones.LastBone, HumanTrait.Bend));
        Assert.Equal(56, Enum.GetValues<HumanBodyBones>().Length);
        Assert.Equal(55, (int)HumanBodyBones.LastBone);
    }
}
