namespace Orvane;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Public fields are the settings a scene
/// file or a template fills in; instantiating copies them.
/// </summary>
public abstract class Component
{
    internal bool created_;
    internal bool destroyed_;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed => destroyed_;

    /// <summary>First component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>First component of type T on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Main thread: when the component is added to an active object, or its object first becomes active.</summary>
    protected virtual void OnCreate() { }

    internal void RunCreate() => OnCreate();

    /// <summary>Main thread: before the component and its object go away.</summary>
    protected virtual void OnDestroy() { }

    internal void RunDestroy() => OnDestroy();

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
