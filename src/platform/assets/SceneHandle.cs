namespace Orvane.Platform.Assets;

/// <summary>A scene being loaded from a package; done when the engine has built it (or the load failed).</summary>
public sealed class SceneHandle : Orvane.IOperation
{
    private SceneLoadOperation? _load;
    private string? _error;

    internal SceneHandle(string location) => Location = location;

    /// <summary>Location of the scene in its package.</summary>
    public string Location { get; }

    /// <summary>True once the scene is loaded or the load failed.</summary>
    public bool IsDone => _error is not null || _load?.IsDone == true;

    /// <summary>Error text of a failed load, or null.</summary>
    public string? LastError => _error ?? _load?.Error;

    /// <summary>The loaded scene.</summary>
    public Scene? Scene => _load?.Scene;

    internal void Start(Func<SceneLoadOperation> request) => _load = request();

    internal void FailNow(string error)
    {
        _error = error;
        Log.Error($"Scene {Location} failed to load: {error}");
    }
}
