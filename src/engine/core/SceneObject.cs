namespace Orvane;

/// <summary>
/// A named object of a scene with a transform and components. New objects go into the active scene;
/// templates live outside every scene and get no callbacks until instantiated.
/// </summary>
public sealed class SceneObject
{
    // Engine loops that run every frame enumerate this list itself: the read-only view would box an enumerator each time.
    internal readonly List<Component> components_ = new();
    bool activeSelf_ = true;
    internal bool destroyed_;
    internal bool destroyQueued_;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, SceneManager.ActiveScene) { }

    internal SceneObject(string name, Scene scene, bool asRoot = true)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        if (asRoot) scene.AddRoot(this);
    }

    /// <summary>Creates an object outside every scene, to be used as a template for <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, SceneManager.TemplateScene);

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>Position, rotation, scale and hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene holding this object.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf_;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf_) return false;
            return true;
        }
    }

    /// <summary>True once destroyed (the end-of-frame destroy has run).</summary>
    public bool IsDestroyed => destroyed_;

    /// <summary>Whether the object survives single-mode scene loads.</summary>
    public bool SurvivesSceneChanges
    {
        get => Transform.Root.SceneObject.Scene == SceneManager.PersistentScene;
        set
        {
            var root = Transform.Root.SceneObject;
            if (value) root.MoveToScene(SceneManager.PersistentScene);
            else if (root.Scene == SceneManager.PersistentScene) root.MoveToScene(SceneManager.ActiveScene);
        }
    }

    /// <summary>Marks the object (its root, in fact) to survive scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject obj) => obj.SurvivesSceneChanges = true;

    /// <summary>Sets the object's own active flag; enable/disable callbacks follow.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        activeSelf_ = value;
        World.HierarchyVersion++;
        World.RefreshActive(this);
    }

    internal void SetActiveSilently(bool value)
    {
        activeSelf_ = value;
        World.HierarchyVersion++;
    }

    /// <summary>Adds a component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of the given type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component component, bool runCallbacks = true)
    {
        if (destroyed_) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.SceneObject = this;
        components_.Add(component);
        World.Register(component);
        if (runCallbacks) World.Sync(component);
        return component;
    }

    /// <summary>The components in order.</summary>
    public IReadOnlyList<Component> Components => components_;

    /// <summary>First component assignable to T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components_)
            if (c is T t && !c.destroyed_) return t;
        return null;
    }

    /// <summary>First component of a type (or derived), or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components_)
            if (type.IsInstanceOfType(c) && !c.destroyed_) return c;
        return null;
    }

    /// <summary>Every component assignable to T.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components_)
            if (c is T t && !c.destroyed_) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T here or below (depth-first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T here and below (depth-first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var c in o.Transform.Children) Collect(c.SceneObject, list, includeInactive);
        }
    }

    /// <summary>First active object of the live scenes with that name.</summary>
    public static SceneObject? Find(string name) => World.FindObject(name);

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public static T[] FindComponents<T>(bool includeInactive = false) where T : class => World.FindComponents<T>(includeInactive);

    /// <summary>Clones a template or a live object (components get fresh instances with their public fields copied).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Cloner.Instantiate(original, parent);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.destroyed_) return;
        World.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed_) return;
        World.QueueDestroy(component);
    }

    /// <summary>Destroys at once (scene changes and tests); callbacks run now.</summary>
    public static void DestroyImmediate(SceneObject obj) => World.DestroyNow(obj);

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        var wasLive = Scene.IsLive;
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(this, scene);
        if (wasLive != scene.IsLive) World.RefreshActive(this);

        static void SetSceneRecursive(SceneObject o, Scene s)
        {
            o.Scene = s;
            foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, s);
        }
    }

    /// <summary>Marks the object destroyed; <paramref name="leaveParent"/> false when the parent goes too (it drops its children at once).</summary>
    internal void MarkDestroyed(bool leaveParent = true)
    {
        destroyed_ = true;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        Transform.DetachForDestroy(leaveParent);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
