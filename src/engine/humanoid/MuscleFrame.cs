using System.Numerics;

namespace Orvane;

/// <summary>
/// The three axes of one bone's muscles, in the body's rest frame: twist about the bone's length,
/// bend and side swings about two axes across it (bend follows the bone's hint axis).
/// </summary>
public readonly struct MuscleFrame
{
    /// <summary>Axis along the bone (twist).</summary>
    public Vector3 Twist { get; }
    /// <summary>First swing axis (the bone's main bending axis).</summary>
    public Vector3 Bend { get; }
    /// <summary>Second swing axis, Twist × Bend.</summary>
    public Vector3 Side { get; }

    MuscleFrame(Vector3 twist, Vector3 bend, Vector3 side)
    {
        Twist = twist;
        Bend = bend;
        Side = side;
    }

    /// <summary>Builds an orthonormal frame from the twist axis and a bend hint (made perpendicular to it).</summary>
    public static MuscleFrame Create(Vector3 twistAxis, Vector3 bendHint)
    {
        var t = twistAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(twistAxis) : Vector3.UnitY;
        var b = bendHint - Vector3.Dot(bendHint, t) * t;
        if (b.LengthSquared() < 1e-8f)
        {
            // hint along the bone: take the body axis least aligned with it
            var ax = MathF.Abs(t.X);
            var ay = MathF.Abs(t.Y);
            var az = MathF.Abs(t.Z);
            var fallback = ax <= ay && ax <= az ? Vector3.UnitX : ay <= az ? Vector3.UnitY : Vector3.UnitZ;
            b = fallback - Vector3.Dot(fallback, t) * t;
        }
        b = Vector3.Normalize(b);
        return new MuscleFrame(t, b, Vector3.Cross(t, b));
    }
}
