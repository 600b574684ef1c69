using System.Numerics;

namespace Orvane;

/// <summary>Draws a line between two points by the cameras (local to its object unless <see cref="UseWorldSpace"/>).</summary>
public sealed class LineRenderer : Behaviour
{
    /// <summary>First point.</summary>
    public Vector3 From;

    /// <summary>Second point.</summary>
    public Vector3 To = Vector3.UnitY;

    /// <summary>True when the points are in world space; false when they follow the object.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Colour; null draws white.</summary>
    public Material? Material;

    /// <inheritdoc />
    protected override void OnEnable() => DefaultView.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => DefaultView.Remove(this);

    internal MeshDraw ToDraw()
    {
        var from = UseWorldSpace ? From : Transform.TransformPoint(From);
        var to = UseWorldSpace ? To : Transform.TransformPoint(To);
        return new MeshDraw(PrimitiveMesh.Line, Matrix4x4.CreateTranslation(from), Material?.Color ?? Color.White, null, 0, to);
    }
}
