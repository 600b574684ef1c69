namespace Orvane;

/// <summary>A set of root objects. Live scenes take part in the frame; the template holder does not.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots_ = new();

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

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots_;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots_.Contains(obj)) roots_.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots_.Remove(obj);

    /// <inheritdoc />
    public override string ToString() => Name;
}
