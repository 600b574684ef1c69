using System.Numerics;

namespace Orvane;

/// <summary>
/// Swing-twist coordinates of a rotation in a <see cref="MuscleFrame"/>. A rotation D is split as
/// D = swing × twist: twist turns about the bone's axis by an angle in (-π, π]; swing turns about an axis
/// across the bone, written as its rotation vector (angle × axis) and split onto the bend and side axes.
/// The split is exact both ways: <see cref="FromAngles"/> rebuilds the rotation <see cref="ToAngles"/>
/// read, and ToAngles gives back the angles FromAngles was given while the swing stays under π.
/// </summary>
public static class MuscleSpace
{
    /// <summary>Bend, side and twist angles in radians (x, y, z) of a rotation.</summary>
    public static Vector3 ToAngles(Quaternion rotation, in MuscleFrame frame)
    {
        var d = Quaternion.Normalize(rotation);
        if (d.W < 0) d = Quaternion.Negate(d);
        var along = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), frame.Twist);
        var twistAngle = 2f * MathF.Atan2(along, d.W);
        var twist = Quaternion.CreateFromAxisAngle(frame.Twist, twistAngle);
        var swing = d * Quaternion.Conjugate(twist);
        if (swing.W < 0) swing = Quaternion.Negate(swing);
        var v = new Vector3(swing.X, swing.Y, swing.Z);
        var s = v.Length();
        if (s < 1e-9f) return new Vector3(0, 0, twistAngle);
        var angle = 2f * MathF.Atan2(s, swing.W);
        var rotationVector = v * (angle / s);
        return new Vector3(Vector3.Dot(rotationVector, frame.Bend), Vector3.Dot(rotationVector, frame.Side), twistAngle);
    }

    /// <summary>The rotation with the given bend, side and twist angles in radians (x, y, z).</summary>
    public static Quaternion FromAngles(Vector3 angles, in MuscleFrame frame)
    {
        var rotationVector = angles.X * frame.Bend + angles.Y * frame.Side;
        var angle = rotationVector.Length();
        var swing = angle < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(rotationVector / angle, angle);
        return swing * Quaternion.CreateFromAxisAngle(frame.Twist, angles.Z);
    }
}
