namespace Orvane.Platform.Assets;

/// <summary>A scene being loaded from a package; done when the engine has built it (or the load failed).</summary>
public sealed class SceneHandle : Orvane.IOperation
{
    private SceneLoadOperation? load_;
    private string? error_;

    internal SceneHandle(string location) => Location = location;

    /// <summary>Location of the scene in its package.</summary>
    public string Location { get; }

    /// <summary>True once the scene is loaded or the load failed.</summary>
    public bool IsDone => error_ is not null || load_?.IsDone == true;

    /// <summary>Error text of a failed load, or null.</summary>
    public string? LastError => error_ ?? load_?.Error;

    /// <summary>The loaded scene.</summary>
    public Scene? Scene => load_?.Scene;

    internal void Start(Func<SceneLoadOperation> request) => load_ = request();

    internal void FailNow(string error)
    {
        error_ = error;
        Log.Error($"Scene {Location} failed to load: {error}");
    }
}
