namespace Orvane;

/// <summary>
/// Registry of live components and the callback dispatch of the frame. Main thread only.
/// Iteration always goes over a snapshot, so callbacks may add or destroy components freely.
/// </summary>
internal static class World
{
    static readonly List<Component> components_ = new();
    static readonly List<Behaviour> behaviours_ = new();
    static readonly List<SceneObject> pendingObjects_ = new();
    static readonly List<Component> pendingComponents_ = new();
    static Behaviour[] snapshot_ = new Behaviour[64];

    static int suspended_;

    // Destroyed components stay in the registries until the next read closes the gaps: removing each
    // one from a list of 100,000 would make unloading quadratic. Every reader skips destroyed ones.
    static int destroyedInRegistry_;

    /// <summary>Bumped by every change of an active flag or a parent, so a walk can tell when its view went stale.</summary>
    internal static int HierarchyVersion;

    internal static int BehaviourCount
    {
        get
        {
            DropDestroyed();
            return behaviours_.Count;
        }
    }

    /// <summary>While the returned scope lives, new components get no callbacks (scene building).</summary>
    internal static IDisposable SuspendCallbacks()
    {
        suspended_++;
        return new Resume();
    }

    sealed class Resume : IDisposable
    {
        bool done_;

        public void Dispose()
        {
            if (done_) return;
            done_ = true;
            suspended_--;
        }
    }

    internal static void Reset()
    {
        components_.Clear();
        behaviours_.Clear();
        pendingObjects_.Clear();
        pendingComponents_.Clear();
        Array.Clear(snapshot_);
        suspended_ = 0;
        destroyedInRegistry_ = 0;
    }

    static void DropDestroyed()
    {
        if (destroyedInRegistry_ == 0) return;
        components_.RemoveAll(static c => c.destroyed_);
        behaviours_.RemoveAll(static b => b.destroyed_);
        destroyedInRegistry_ = 0;
    }

    internal static void Register(Component c)
    {
        components_.Add(c);
        if (c is Behaviour b) behaviours_.Add(b);
    }

    /// <summary>Brings one component's created/enabled state in line with its object.</summary>
    internal static void Sync(Component c) => Sync(c, c.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Sync with the object's active-in-hierarchy state already known (a hierarchy walk knows it), so a
    /// deep hierarchy is not walked up once per component.
    /// </summary>
    static void Sync(Component c, bool activeInHierarchy)
    {
        if (suspended_ > 0) return;
        var obj = c.SceneObject;
        var live = !c.destroyed_ && !obj.destroyed_ && obj.Scene.IsLive && activeInHierarchy;
        if (live && !c.created_)
        {
            c.created_ = true;
            var version = HierarchyVersion;
            Invoke(c.RunCreate, c, "OnCreate");
            if (version != HierarchyVersion) activeInHierarchy = obj.ActiveInHierarchy;
            if (c.destroyed_ || !activeInHierarchy) return;
        }
        if (c is not Behaviour b) return;
        var shouldRun = live && b.Enabled && !b.destroyed_;
        if (shouldRun && !b.enabledCalled_)
        {
            b.enabledCalled_ = true;
            Invoke(b.RunEnable, b, "OnEnable");
        }
        else if (!shouldRun && b.enabledCalled_)
        {
            b.enabledCalled_ = false;
            Invoke(b.RunDisable, b, "OnDisable");
        }
        if (!live) RoutineScheduler.StopAll(b);
    }

    internal static void RefreshEnabled(Behaviour b) => Sync(b);

    // Depth first, parents before children, each object's children as they were when it was reached.
    // A loop, not recursion: a hierarchy thousands deep must not run out of stack. Careful: callbacks run
    // in here and may change the hierarchy; the version check then re-reads the state from the object.
    internal static void RefreshActive(SceneObject root)
    {
        var pending = new Stack<(SceneObject Obj, bool ParentActive, int Version)>();
        pending.Push((root, root.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true, HierarchyVersion));
        while (pending.Count > 0)
        {
            var (obj, parentActive, version) = pending.Pop();
            if (version != HierarchyVersion) parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
            var active = parentActive && obj.ActiveSelf;
            var components = obj.components_;
            if (components.Count == 1)
            {
                Sync(components[0], active);
            }
            else
            {
                foreach (var c in components.ToArray())
                {
                    var before = HierarchyVersion;
                    Sync(c, active);
                    if (before != HierarchyVersion) active = obj.ActiveInHierarchy;
                }
            }
            if (version != HierarchyVersion) active = obj.ActiveInHierarchy;
            var children = obj.Transform.Children;
            var now = HierarchyVersion;
            for (var i = children.Count - 1; i >= 0; i--) pending.Push((children[i].SceneObject, active, now));
        }
    }

    static int TakeSnapshot()
    {
        DropDestroyed();
        var n = behaviours_.Count;
        if (snapshot_.Length < n) snapshot_ = new Behaviour[Math.Max(n, snapshot_.Length * 2)];
        behaviours_.CopyTo(snapshot_);
        return n;
    }

    internal static void RunStarts()
    {
        var n = TakeSnapshot();
        for (var i = 0; i < n; i++)
        {
            var b = snapshot_[i];
            if (b.enabledCalled_ && !b.started_ && !b.destroyed_)
            {
                b.started_ = true;
                Invoke(b.RunStart, b, "OnStart");
            }
        }
    }

    internal static void RunUpdates() => RunStep(static b => b.RunUpdate(), "OnUpdate");

    internal static void RunLateUpdates() => RunStep(static b => b.RunLateUpdate(), "OnLateUpdate");

    // The per-frame steps: a static lambda is cached, so no closure is made per behaviour (unlike Invoke).
    static void RunStep(Action<Behaviour> step, string what)
    {
        var n = TakeSnapshot();
        for (var i = 0; i < n; i++)
        {
            var b = snapshot_[i];
            if (b.enabledCalled_ && b.started_ && !b.destroyed_)
            {
                try { step(b); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.SceneObject.Name}'"); }
            }
        }
    }

    internal static void RunApplicationPause(bool paused)
    {
        var n = TakeSnapshot();
        for (var i = 0; i < n; i++)
        {
            var b = snapshot_[i];
            if (b.enabledCalled_ && !b.destroyed_) Invoke(() => b.RunApplicationPause(paused), b, "OnApplicationPause");
        }
    }

    /// <summary>Fills the list with the live, active and enabled behaviours implementing T, in registration order.</summary>
    internal static void ActiveBehaviours<T>(List<T> into) where T : class
    {
        DropDestroyed();
        into.Clear();
        foreach (var b in behaviours_)
            if (b.enabledCalled_ && !b.destroyed_ && b is T t) into.Add(t);
    }

    internal static T[] FindComponents<T>(bool includeInactive) where T : class
    {
        DropDestroyed();
        var list = new List<T>();
        foreach (var c in components_)
        {
            if (c.destroyed_ || c is not T t || !c.SceneObject.Scene.IsLive) continue;
            if (!includeInactive && !c.SceneObject.ActiveInHierarchy) continue;
            list.Add(t);
        }
        return list.ToArray();
    }

    internal static SceneObject? FindObject(string name)
    {
        foreach (var scene in SceneManager.LiveScenes())
            foreach (var root in scene.RootObjects)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;

        static SceneObject? FindActive(SceneObject o, string name)
        {
            if (!o.ActiveSelf) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children)
            {
                var f = FindActive(c.SceneObject, name);
                if (f is not null) return f;
            }
            return null;
        }
    }

    internal static void QueueDestroy(SceneObject obj)
    {
        if (obj.destroyQueued_) return;
        obj.destroyQueued_ = true;
        pendingObjects_.Add(obj);
    }

    internal static void QueueDestroy(Component c) => pendingComponents_.Add(c);

    internal static void ApplyPendingDestroys()
    {
        while (pendingObjects_.Count > 0 || pendingComponents_.Count > 0)
        {
            var objects = pendingObjects_.ToArray();
            pendingObjects_.Clear();
            foreach (var o in objects) DestroyNow(o);
            var comps = pendingComponents_.ToArray();
            pendingComponents_.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    // Children before their parent, in order. A loop, not recursion, for deep hierarchies. Only the top
    // object leaves its parent's child list one by one; a parent that goes too drops its children in one
    // step, so a parent of 100,000 children is not shifted 100,000 times.
    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed_) return;
        var pending = new Stack<(SceneObject Obj, Transform[] Children, int Next)>();
        pending.Push((obj, obj.Transform.Children.ToArray(), 0));
        while (pending.Count > 0)
        {
            var (current, children, next) = pending.Pop();
            while (next < children.Length && children[next].SceneObject.destroyed_) next++;
            if (next < children.Length)
            {
                pending.Push((current, children, next + 1));
                var child = children[next].SceneObject;
                pending.Push((child, child.Transform.Children.ToArray(), 0));
                continue;
            }
            current.Transform.DropDestroyedChildren();
            foreach (var c in current.components_.ToArray()) DestroyComponentNow(c);
            current.MarkDestroyed(leaveParent: pending.Count == 0);
        }
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.destroyed_) return;
        if (c is Behaviour b)
        {
            if (b.enabledCalled_)
            {
                b.enabledCalled_ = false;
                Invoke(b.RunDisable, b, "OnDisable");
            }
            RoutineScheduler.StopAll(b);
        }
        c.destroyed_ = true;
        if (c.created_) Invoke(c.RunDestroy, c, "OnDestroy");
        if (++destroyedInRegistry_ > 1024 && destroyedInRegistry_ > components_.Count / 2) DropDestroyed();
        c.SceneObject.components_.Remove(c);
    }

    internal static void Invoke(Action callback, Component c, string what)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what} on '{c.SceneObject.Name}'"); }
    }
}
