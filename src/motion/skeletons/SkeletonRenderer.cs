using System.Numerics;
using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Draws its object's tree as bones: a stick from every transform to its parent, a dot at every joint.
/// Only records what to draw; <see cref="SkeletonDrawPass"/> does the drawing in the render step.
/// </summary>
public sealed class SkeletonRenderer : Behaviour
{
    /// <summary>Bone colour (RGBA, 0 to 1).</summary>
    public Vector4 BoneColor = new(0.9f, 0.9f, 0.95f, 1f);

    /// <summary>Stick radius in world units.</summary>
    public float Radius = 0.018f;

    /// <inheritdoc/>
    protected override void OnEnable() => SkeletonDrawPass.Add(this);

    /// <inheritdoc/>
    protected override void OnDisable() => SkeletonDrawPass.Remove(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => SkeletonDrawPass.Remove(this);

    /// <summary>Calls <paramref name="segment"/> with the world end points of every bone below the root.</summary>
    public void ForEachBone(Action<Vector3, Vector3> segment)
    {
        foreach (var child in Transform.Children) Walk(child, segment);
    }

    static void Walk(Transform t, Action<Vector3, Vector3> segment)
    {
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            segment(t.Position, child.Position);
            Walk(child, segment);
        }
    }
}
