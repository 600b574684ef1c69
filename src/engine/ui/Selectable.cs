using System.Numerics;

namespace Orvane;

/// <summary>
/// Base of the controls the pointer works (button, slider, toggle). Pointer events arrive in step 1 of the
/// frame, after input polling, on the main thread. The target graphic is tinted by the control's state.
/// </summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the control reacts to the pointer.</summary>
    public bool Interactable = true;

    /// <summary>Graphic tinted by the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Tint at rest.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while the pointer is over the control.</summary>
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f, 1);

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The control's rectangle (added when missing).</summary>
    public UIRect Rect => UIRect.Of(SceneObject);

    /// <summary>Main thread: the pointer went down on the control (canvas units).</summary>
    protected virtual void OnPointerDown(Vector2 position) { }

    /// <summary>Main thread: each frame while held after going down on the control (canvas units).</summary>
    protected virtual void OnPointerDrag(Vector2 position) { }

    /// <summary>Main thread: the pointer was released (or the control went away); over tells whether it ended on the control.</summary>
    protected virtual void OnPointerUp(Vector2 position, bool over) { }

    internal void PointerDown(Vector2 p) => OnPointerDown(p);

    internal void PointerDrag(Vector2 p) => OnPointerDrag(p);

    internal void PointerUp(Vector2 p, bool over) => OnPointerUp(p, over);

    /// <summary>Step 1, each frame: shows the control's state (tint; a toggle also its check mark).</summary>
    internal virtual void ApplyState()
    {
        var target = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (target is null) return;
        target.StateTint = !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    }

    /// <summary>Runs listeners of a control event; a throwing listener is logged and the UI goes on.</summary>
    protected void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{what} on '{Name}'"); }
        }
    }

    /// <summary>Runs listeners of a control event with a value; a throwing listener is logged and the UI goes on.</summary>
    protected void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(value); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{what} on '{Name}'"); }
        }
    }
}
