namespace Orvane;

/// <summary>
/// Describes a humanoid: which transform (by name, found anywhere under the animator's object) plays each
/// humanoid bone, and the skeleton's rest pose that the muscle space is measured against.
/// </summary>
public sealed class HumanDescription
{
    /// <summary>Bone id to transform name; bones left out are missing in this humanoid.</summary>
    public IReadOnlyList<HumanBone> Human { get; }

    /// <summary>Rest pose of the transforms, by name; transforms not listed keep their pose when bound as rest.</summary>
    public IReadOnlyList<SkeletonBone> Skeleton { get; }

    /// <summary>A description; a bone id given twice is an error.</summary>
    public HumanDescription(IEnumerable<HumanBone> human, IEnumerable<SkeletonBone> skeleton)
    {
        Human = human.ToArray();
        Skeleton = skeleton.ToArray();
        var seen = new HashSet<HumanBodyBones>();
        foreach (var b in Human)
        {
            if (b.HumanName is < 0 or >= HumanBodyBones.LastBone) throw new ArgumentException($"'{b.HumanName}' is no humanoid bone");
            if (!seen.Add(b.HumanName)) throw new ArgumentException($"humanoid bone {b.HumanName} is mapped twice");
        }
    }

    /// <summary>The rest entry of a transform name, or null.</summary>
    public SkeletonBone? FindSkeletonBone(string name)
    {
        foreach (var s in Skeleton)
            if (s.Name == name) return s;
        return null;
    }
}
