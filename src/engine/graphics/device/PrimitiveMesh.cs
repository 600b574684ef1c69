namespace Orvane;

/// <summary>The simple meshes the renderers draw.</summary>
public enum PrimitiveMesh
{
    /// <summary>A unit square in the local XY plane, facing -Z.</summary>
    Quad,

    /// <summary>A unit cube.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule of diameter 1 and height 2 along local Y.</summary>
    Capsule,

    /// <summary>A line between two points.</summary>
    Line,
}
