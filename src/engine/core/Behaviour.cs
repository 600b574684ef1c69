using System.Collections;

namespace Orvane;

/// <summary>
/// A component with an enable flag, the per-frame callbacks and routines. Every callback runs on the
/// main thread; an exception thrown by one is logged and ends only that callback.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled_ = true;
    internal bool started_;
    internal bool enabledCalled_;

    /// <summary>Whether the behaviour takes part in the frame when its object is active.</summary>
    public bool Enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            World.RefreshEnabled(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled_ = value;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled_ && !destroyed_ && SceneObject.ActiveInHierarchy;

    /// <summary>Main thread: the behaviour became active and enabled.</summary>
    protected virtual void OnEnable() { }

    internal void RunEnable() => OnEnable();

    /// <summary>Main thread: the behaviour stopped being active and enabled.</summary>
    protected virtual void OnDisable() { }

    internal void RunDisable() => OnDisable();

    /// <summary>Main thread: once, before the first per-frame step.</summary>
    protected virtual void OnStart() { }

    internal void RunStart() => OnStart();

    /// <summary>Main thread: the per-frame step.</summary>
    protected virtual void OnUpdate() { }

    internal void RunUpdate() => OnUpdate();

    /// <summary>Main thread: the after-update step, after routines.</summary>
    protected virtual void OnLateUpdate() { }

    internal void RunLateUpdate() => OnLateUpdate();

    /// <summary>Main thread: the application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Starts a routine on this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);
}
