using System.Numerics;

namespace Orvane;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. Rotations compose as
/// Hamilton products: <c>q * p</c> rotates by p first, then by q.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children_ = new();
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => children_;

    /// <summary>Number of children.</summary>
    public int ChildCount => children_.Count;

    /// <summary>Child by index.</summary>
    public Transform GetChild(int index) => children_[index];

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition_; set => localPosition_ = value; }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation_; set => localRotation_ = value; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale_; set => localScale_ = value; }

    /// <summary>The top-most ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Local-to-parent matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);

    /// <summary>Local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition_ : Parent.TransformPoint(localPosition_);
        set => localPosition_ = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = localRotation_;
            for (var p = Parent; p is not null; p = p.Parent) q = p.localRotation_ * q;
            return q;
        }
        set => localRotation_ = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Approximate world scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale_;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.localScale_;
            return s;
        }
    }

    /// <summary>Local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>World point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(point, inv) : point - Position;

    /// <summary>Moves this transform under a parent (null: the scene root); keepWorld keeps the world pose.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");

        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        World.HierarchyVersion++;
        Parent?.children_.Remove(this);
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is null) SceneObject.Scene.AddRoot(SceneObject);
        else
        {
            parent.children_.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        if (wasActive != SceneObject.ActiveInHierarchy) World.RefreshActive(SceneObject);
    }

    /// <summary>Finds a descendant by a path of names ("A/B/C"), inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.children_)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants by name, inactive objects included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children_)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>True when this transform is the given one or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    internal void SetParentSilently(Transform parent)
    {
        if (Parent is null) SceneObject.Scene.RemoveRoot(SceneObject);
        Parent = parent;
        parent.children_.Add(this);
        World.HierarchyVersion++;
    }

    internal void DetachForDestroy(bool leaveParent)
    {
        if (leaveParent) Parent?.children_.Remove(this);
        Parent = null;
        World.HierarchyVersion++;
    }

    /// <summary>Forgets every child already destroyed (their parent goes next), in one pass.</summary>
    internal void DropDestroyedChildren()
    {
        if (children_.Count > 0) children_.RemoveAll(static c => c.SceneObject.destroyed_);
    }
}
