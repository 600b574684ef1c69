using System.Numerics;

namespace Orvane;

/// <summary>One transform of a skeleton at rest: name, parent name (null at the top), local pose.</summary>
public sealed record SkeletonBone(string Name, string? ParentName, Vector3 Position, Quaternion Rotation)
{
    /// <summary>Local scale at rest.</summary>
    public Vector3 Scale { get; init; } = Vector3.One;
}
