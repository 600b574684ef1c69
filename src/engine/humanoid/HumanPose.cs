using System.Numerics;

namespace Orvane;

/// <summary>
/// A humanoid pose in muscle space. Body position is the hips' position in the character root's frame,
/// in units of the skeleton's rest hip height (so it carries over between sizes); body rotation is the
/// hips' turn against rest in the root's frame; muscles as described on <see cref="HumanTrait"/>.
/// </summary>
public struct HumanPose
{
    /// <summary>Hips position relative to the root, divided by the rest hip height.</summary>
    public Vector3 BodyPosition;
    /// <summary>Hips rotation against rest, relative to the root.</summary>
    public Quaternion BodyRotation;
    /// <summary>The 95 muscle values (allocated on first read when null).</summary>
    public float[] Muscles;

    /// <summary>A rest pose with its muscle array.</summary>
    public static HumanPose Create() => new() { BodyRotation = Quaternion.Identity, Muscles = new float[HumanTrait.MuscleCount] };
}
