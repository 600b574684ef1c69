/*
 * Shared helpers that build the source and avatar objects for the tests and measure the result.
 * Source and Avatar set up the scene, Bone and Direction read a skeleton through its Animator, and
 * Degrees and AssertSame compare what was read.
 */
using System.Numerics;
using Motion.Skeletons;
using Orvane;

namespace Motion.Tests;

/// <summary>The standard layout: a source object with "robot" under it, avatars next to it.</summary>
internal static class Rig
{
    internal static SceneObject Source(string name = "Source", bool visibility = true)
    {
        var source = new SceneObject(name);
        if (visibility) source.AddComponent<MoCapVisibility>();
        var robot = HumanoidBuilder.Build(HumanoidShapes.Robot(), "robot");
        robot.Transform.SetParent(source.Transform);
        return source;
    }

    internal static SceneObject Robot(SceneObject source) => Utils.getChildObject(source, "robot")!;

    /// <summary>
    /// Throws with the object's and bone's names when the bone is absent; use Direction where a
    /// missing bone is acceptable.
    /// </summary>
    internal static Transform Bone(SceneObject humanoid, HumanBodyBones bone) =>
        humanoid.GetComponent<Animator>()!.GetBoneTransform(bone) ?? throw new InvalidOperationException($"{humanoid.Name} has no {bone}");

    internal static (SceneObject Avatar, MoCapSrc Retarget) Avatar(SceneObject source, HumanDescription shape, string name, Vector3 at)
    {
        var avatar = HumanoidBuilder.Build(shape, name);
        avatar.Transform.Position = at;
        var mcs = avatar.AddComponent<MoCapSrc>();
        mcs.src = source;
        return (avatar, mcs);
    }

    /// <summary>World direction from a bone to its length child; null when the skeleton lacks either.</summary>
    internal static Vector3? Direction(SceneObject humanoid, HumanBodyBones bone)
    {
        var animator = humanoid.GetComponent<Animator>()!;
        if (animator.GetBoneTransform(bone) is not { } t) return null;
        // The first child in the list that this skeleton has decides the direction, so the order
        // of LengthChildren matters.
        foreach (var child in TPose.LengthChildren(bone))
            if (animator.GetBoneTransform(child) is { } c) return Vector3.Normalize(c.Position - t.Position);
        return null;
    }

    internal static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;

    /// <summary>
    /// The absolute dot product makes q and -q count as equal. The default tolerance of 1e-4 lets
    /// through turns of up to about 1.6 degrees, as 2 * acos(0.9999) shows.
    /// </summary>
    internal static void AssertSame(Quaternion expected, Quaternion actual, string what, float tolerance = 1e-4f) =>
        Xunit.Assert.True(1 - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) < tolerance, $"{what}: expected {expected}, got {actual}");
}
