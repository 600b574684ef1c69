namespace Orvane;

/// <summary>
/// Scenes and single-mode loading: a load replaces the open scene; objects marked to survive stay.
/// Loads requested during a frame run in step 2 of the next frame. Main thread only.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builtIns_ = new(StringComparer.Ordinal);
    static readonly List<ISceneSource> sources_ = new();
    static readonly List<SceneLoadOperation> pending_ = new();

    /// <summary>The open scene; new objects go here.</summary>
    public static Scene ActiveScene { get; private set; } = NewStartScene();

    /// <summary>Holds the objects that survive scene changes.</summary>
    public static Scene PersistentScene { get; private set; } = new("SurvivesSceneChanges", "", live: true) { IsLoaded = true };

    /// <summary>Holds templates: never part of the frame.</summary>
    public static Scene TemplateScene { get; private set; } = new("Templates", "", live: false) { IsLoaded = true };

    /// <summary>Raised after a scene was loaded (main thread).</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers a built-in scene built by code.</summary>
    public static void RegisterBuiltIn(string name, Action build) => builtIns_[name] = build;

    /// <summary>Registers a source of scenes (files, packages); later sources are asked first.</summary>
    public static void AddSource(ISceneSource source) => sources_.Insert(0, source);

    /// <summary>Requests a single-mode load; it runs at the start of the next frame.</summary>
    public static SceneLoadOperation LoadScene(string location, int priority = 0)
    {
        var op = new SceneLoadOperation(location) { Priority = priority };
        pending_.Add(op);
        return op;
    }

    /// <summary>Same as <see cref="LoadScene"/>: loads always complete in a later frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(string location, int priority = 0) => LoadScene(location, priority);

    /// <summary>Loads at once (start-up, tests). Returns the failed or finished operation.</summary>
    public static SceneLoadOperation LoadNow(string location)
    {
        var op = new SceneLoadOperation(location);
        Run(op);
        return op;
    }

    internal static IEnumerable<Scene> LiveScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal static void RunPending()
    {
        if (pending_.Count == 0) return;
        var ops = pending_.OrderByDescending(o => o.Priority).ToArray();
        pending_.Clear();
        foreach (var op in ops) Run(op);
    }

    static void Run(SceneLoadOperation op)
    {
        var location = op.Location;
        Action? populate = null;
        if (builtIns_.TryGetValue(location, out var build)) populate = build;
        else
        {
            foreach (var s in sources_)
                if (s.CanLoad(location)) { populate = () => s.Populate(location); break; }
        }
        if (populate is null)
        {
            op.Error = $"Scene '{location}' is not a built-in scene and no scene source knows it";
            Log.Error(op.Error);
            op.Finish();
            return;
        }

        var previous = ActiveScene;
        var scene = new Scene(SceneName(location), location, live: true);
        ActiveScene = scene;
        try
        {
            // Build inactive, so nothing half-built runs callbacks if populate throws.
            using (World.SuspendCallbacks()) populate();
        }
        catch (Exception e)
        {
            foreach (var root in scene.RootObjects.ToArray()) World.DestroyNow(root);
            ActiveScene = previous;
            op.Error = $"Loading scene '{location}' failed: {e.Message}";
            Log.Error(op.Error);
            op.Finish();
            return;
        }

        foreach (var root in previous.RootObjects.ToArray()) World.DestroyNow(root);
        previous.IsLoaded = false;
        scene.IsLoaded = true;
        foreach (var root in scene.RootObjects.ToArray()) World.RefreshActive(root);
        op.Scene = scene;
        op.Finish();
        SceneLoaded?.Invoke(scene);
    }

    static string SceneName(string location)
    {
        var name = Path.GetFileName(location);
        return name.EndsWith(".orvane", StringComparison.OrdinalIgnoreCase) ? name[..^7] : name;
    }

    static Scene NewStartScene() => new("StartScene", "", live: true) { IsLoaded = true };

    internal static void Reset()
    {
        builtIns_.Clear();
        sources_.Clear();
        pending_.Clear();
        ActiveScene = NewStartScene();
        PersistentScene = new Scene("SurvivesSceneChanges", "", live: true) { IsLoaded = true };
        TemplateScene = new Scene("Templates", "", live: false) { IsLoaded = true };
        SceneLoaded = null;
    }
}
