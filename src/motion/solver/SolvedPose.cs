using System.Numerics;
using Orvane;

namespace Motion.Solver;

/// <summary>One solved frame: the robot's local bone rotations relative to its T-pose, its hips position, what was seen.</summary>
public sealed class SolvedPose
{
    /// <summary>Local rotation of each humanoid bone, by bone id.</summary>
    public Quaternion[] Local { get; } = new Quaternion[HumanTrait.BoneCount];

    /// <summary>The hips' position relative to the root.</summary>
    public Vector3 HipsPosition { get; set; }

    /// <summary>Whether the fingers of the left [0] and right [1] hand came from tracked hand landmarks.</summary>
    public bool[] FingersTracked { get; } = new bool[2];

    /// <summary>How well each part was seen.</summary>
    public BodyVisibility Visibility { get; set; }
}
