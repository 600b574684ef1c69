using System.Numerics;

namespace Motion.Skeletons;

/// <summary>Rotation helpers shared by the skeleton code.</summary>
internal static class Rotations
{
    /// <summary>The shortest turn that takes the unit direction <paramref name="from"/> onto the unit direction <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
