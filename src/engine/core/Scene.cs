namespace Orvane;

/// <summary>A set of root objects. Live scenes take part in the frame; the template holder does not.</summary>
public sealed class Scene
{
    // Creation order with O(1) membership and removal: a removed root leaves a hole (null) that the next
    // read of RootObjects, or enough holes, closes. Loading or unloading 100,000 roots stays linear.
    readonly List<SceneObject> roots_ = new();
    readonly Dictionary<SceneObject, int> slots_ = new();
    int holes_;

    internal Scene(string name, string path, bool live)
    {
        Name = name;
        Path = path;
        IsLive = live;
    }

    /// <summary>Scene name (file name without extension for scene files).</summary>
    public string Name { get; }

    /// <summary>Where the scene came from (built-in name, file path or package location).</summary>
    public string Path { get; }

    /// <summary>Whether its objects receive callbacks.</summary>
    public bool IsLive { get; }

    /// <summary>True once its load has finished.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects, in creation order (a live view: copy it before changing the scene).</summary>
    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            CloseHoles();
            return roots_;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!slots_.TryAdd(obj, roots_.Count)) return;
        roots_.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!slots_.Remove(obj, out var slot)) return;
        if (slot == roots_.Count - 1)
        {
            roots_.RemoveAt(slot);
            return;
        }
        roots_[slot] = null!;
        if (++holes_ > 64 && holes_ > roots_.Count / 2) CloseHoles();
    }

    void CloseHoles()
    {
        if (holes_ == 0) return;
        var kept = 0;
        for (var i = 0; i < roots_.Count; i++)
        {
            var root = roots_[i];
            if (root is null) continue;
            slots_[root] = kept;
            roots_[kept++] = root;
        }
        roots_.RemoveRange(kept, roots_.Count - kept);
        holes_ = 0;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
