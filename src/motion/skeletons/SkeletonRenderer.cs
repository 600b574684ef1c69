using System.Numerics;
using Orvane;

namespace Motion.Skeletons;

/// <summary>
/// Draws its object's tree as bones: a capsule from every transform below the root to each of its
/// children, through the engine's mesh renderers. The capsules are objects of their own outside the
/// skeleton (kept out of scene saves and copies of the avatar) and are fitted to the bones in the render
/// step, just before the view is drawn, so they show the pose of this frame whatever ran last.
/// </summary>
public sealed class SkeletonRenderer : Behaviour
{
    /// <summary>Bone colour.</summary>
    public Color BoneColor = new(0.9f, 0.9f, 0.95f);

    /// <summary>Capsule radius in world units.</summary>
    public float Radius = 0.02f;

    static readonly List<SkeletonRenderer> active_ = new();
    static bool passRegistered_;

    readonly List<(Transform Stick, Transform From, Transform To)> sticks_ = new();
    Material? material_;

    /// <summary>Number of capsules drawn for this skeleton.</summary>
    public int StickCount => sticks_.Count;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!passRegistered_)
        {
            RenderStages.Register(RenderStages.Cameras - 1, "skeleton sticks", FitAll);
            passRegistered_ = true;
        }
        if (sticks_.Count == 0) Make();
        foreach (var (stick, _, _) in sticks_) stick.SceneObject.SetActive(true);
        if (!active_.Contains(this)) active_.Add(this);
        Fit();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        active_.Remove(this);
        foreach (var (stick, _, _) in sticks_)
            if (!stick.SceneObject.IsDestroyed) stick.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        active_.Remove(this);
        foreach (var (stick, _, _) in sticks_) SceneObject.Destroy(stick.SceneObject);
        sticks_.Clear();
    }

    void Make()
    {
        material_ = new Material(Shader.Find(Shader.UnlitName) ?? throw new InvalidOperationException($"no shader {Shader.UnlitName}"));
        foreach (var bone in Transform.Children) Make(bone);
    }

    void Make(Transform bone)
    {
        foreach (var child in bone.Children)
        {
            // the capsules are not part of the avatar: they stay out of its tree, its copies and its scene
            var stick = new SceneObject($"~stick {child.Name}");
            SceneObject.KeepAcrossScenes(stick);
            var mesh = stick.AddComponent<MeshRenderer>();
            mesh.Mesh = PrimitiveMesh.Capsule;
            mesh.Material = material_;
            sticks_.Add((stick.Transform, bone, child));
            Make(child);
        }
    }

    static void FitAll()
    {
        for (var i = active_.Count - 1; i >= 0; i--)
            if (active_[i].IsDestroyed) active_.RemoveAt(i);
        foreach (var r in active_) r.Fit();
    }

    void Fit()
    {
        if (material_ is not null) material_.Color = BoneColor;
        foreach (var (stick, from, to) in sticks_)
        {
            var a = from.Position;
            var reach = to.Position - a;
            var length = reach.Length();
            stick.Position = a + reach / 2;
            stick.Rotation = length > 1e-6f ? Rotations.FromTo(Vector3.UnitY, reach / length) : Quaternion.Identity;
            stick.LocalScale = new Vector3(2 * Radius, length / 2, 2 * Radius);
        }
    }

    internal static void Reset() => active_.Clear();

    /// <summary>Skeletons fitted in the render step (for tests).</summary>
    internal static int ActiveCount => active_.Count;
}
