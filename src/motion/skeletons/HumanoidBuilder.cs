using System.Numerics;
using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Builds a humanoid object tree from a <see cref="HumanDescription"/>: one object per skeleton bone at its
/// rest pose (entries without a parent hang under the root), an <see cref="Animator"/> on the root, and
/// a <see cref="SkeletonRenderer"/> so the bones can be seen.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>A live humanoid named <paramref name="rootName"/> in the active scene.</summary>
    public static SceneObject Build(HumanDescription description, string rootName) =>
        Fill(new SceneObject(rootName), description);

    /// <summary>The same tree as a template, to be instantiated.</summary>
    public static SceneObject BuildTemplate(HumanDescription description, string rootName) =>
        Fill(SceneObject.CreateTemplate(rootName), description);

    static SceneObject Fill(SceneObject root, HumanDescription description)
    {
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var bone in description.Skeleton)
        {
            var parent = bone.ParentName is null ? root
                : made.TryGetValue(bone.ParentName, out var p) ? p
                : throw new ArgumentException($"skeleton bone '{bone.Name}' names parent '{bone.ParentName}' before it is defined");
            var obj = root.Scene == SceneManager.TemplateScene ? SceneObject.CreateTemplate(bone.Name) : new SceneObject(bone.Name);
            obj.Transform.SetParent(parent.Transform);
            obj.Transform.LocalPosition = bone.Position;
            obj.Transform.LocalRotation = bone.Rotation;
            obj.Transform.LocalScale = bone.Scale;
            made.Add(bone.Name, obj);
        }
        var animator = root.AddComponent<Animator>();
        animator.Description = description;
        animator.Rebind();
        root.AddComponent<SkeletonRenderer>();
        return root;
    }

    /// <summary>
    /// A description from bones given in world rest positions (relative to the root) and world rest
    /// rotations; locals are derived. <paramref name="bones"/> lists parents before children.
    /// </summary>
    public static HumanDescription FromWorldRest(IEnumerable<(HumanBodyBones? Bone, string Name, string? Parent, Vector3 Position, Quaternion Rotation)> bones)
    {
        var world = new Dictionary<string, (Vector3 P, Quaternion R)>(StringComparer.Ordinal);
        var human = new List<HumanBone>();
        var skeleton = new List<SkeletonBone>();
        foreach (var (bone, name, parent, position, rotation) in bones)
        {
            var (pp, pr) = parent is null ? (Vector3.Zero, Quaternion.Identity) : world[parent];
            var inverse = Quaternion.Inverse(pr);
            skeleton.Add(new SkeletonBone(name, parent, Vector3.Transform(position - pp, inverse), Quaternion.Normalize(inverse * rotation)));
            world[name] = (position, rotation);
            if (bone is { } b) human.Add(new HumanBone(b, name));
        }
        return new HumanDescription(human, skeleton);
    }
}
