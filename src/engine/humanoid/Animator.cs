namespace Orvane;

/// <summary>
/// Humanoid animator: binds the bones of its <see cref="Description"/> to transforms of its own object's
/// tree (by name, depth first, inactive included). Binding happens on first use and again after
/// <see cref="Rebind"/>; a missing bone yields null.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The humanoid description; null makes a non-humanoid animator.</summary>
    public HumanDescription? Description;

    readonly Transform?[] bones_ = new Transform?[HumanTrait.BoneCount];
    HumanDescription? boundTo_;

    /// <summary>True when a description is set and it binds a Hips bone.</summary>
    public bool IsHuman => GetBoneTransform(HumanBodyBones.Hips) is not null;

    /// <summary>The transform of a humanoid bone, or null when this humanoid lacks it (always null for LastBone).</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if ((uint)bone >= HumanTrait.BoneCount) return null;
        if (!ReferenceEquals(boundTo_, Description)) Rebind();
        return bones_[(int)bone];
    }

    /// <summary>Resolves the description's bone names again (after the tree or the description changed).</summary>
    public void Rebind()
    {
        Array.Clear(bones_);
        boundTo_ = Description;
        if (Description is null) return;
        foreach (var b in Description.Human)
        {
            var t = BoneLookup.Find(Transform, b.BoneName);
            if (t is null) Log.Warning($"Animator on '{SceneObject.Name}': bone {b.HumanName} names '{b.BoneName}', which is not in its tree");
            bones_[(int)b.HumanName] = t;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate() => Rebind();
}
