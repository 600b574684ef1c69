using System.Numerics;

namespace Orvane;

/// <summary>
/// Turns the mouse into control events, in step 1 of every frame (right after input polling, before posted
/// work and scene loads), so handlers see this frame's input before any per-frame step runs. The topmost
/// element under the pointer (latest drawn, highest canvas) is hit; the hit goes to the nearest active
/// selectable at or above it. A press is remembered until release: the control gets drag calls while the
/// button is held and the release, over it or not.
/// </summary>
internal static class PointerRouter
{
    static bool lastHeld_;
    static Selectable? pressed_;
    static Canvas? pressedCanvas_;
    static Selectable? hovered_;
    static readonly List<(SceneObject obj, Rect rect)> items_ = new();
    // Reused every frame so the pointer step allocates nothing.
    static readonly List<Selectable> selectables_ = new();
    static readonly List<Canvas> canvases_ = new();

    internal static void Reset()
    {
        lastHeld_ = false;
        pressed_ = hovered_ = null;
        pressedCanvas_ = null;
    }

    internal static void Update()
    {
        var screen = Input.MousePosition;
        var held = Input.MouseHeld;
        // A tap went down and up since the last frame: it is a whole press and release, however short.
        var down = (held && !lastHeld_) || Input.MouseTapped;
        var up = (!held && lastHeld_) || Input.MouseTapped;
        lastHeld_ = held;
        if (Canvas.Active.Count == 0 && pressed_ is null && hovered_ is null) return;

        var (hit, canvas) = HitTest(screen);
        SetHovered(hit);

        if (pressed_ is not null && !IsLive(pressed_))
        {
            // The control went away mid-press: finish the gesture so drag start and end stay paired.
            Release(screen, over: false);
        }
        if (down && hit is { Interactable: true })
        {
            pressed_ = hit;
            pressedCanvas_ = canvas;
            hit.IsPressed = true;
            Guard(hit, s => s.PointerDown(ToCanvas(screen)), "pointer down");
        }
        else if (held && pressed_ is not null)
        {
            Guard(pressed_, s => s.PointerDrag(ToCanvas(screen)), "pointer drag");
        }
        if (up && pressed_ is not null) Release(screen, over: hit == pressed_);

        World.ActiveBehaviours(selectables_);
        foreach (var s in selectables_) s.ApplyState();
        selectables_.Clear();
    }

    static void Release(Vector2 screen, bool over)
    {
        var s = pressed_!;
        var position = ToCanvas(screen);
        pressed_ = null;
        pressedCanvas_ = null;
        s.IsPressed = false;
        Guard(s, x => x.PointerUp(position, over), "pointer up");
    }

    static Vector2 ToCanvas(Vector2 screen) => pressedCanvas_?.ScreenToCanvas(screen) ?? screen;

    static void SetHovered(Selectable? hit)
    {
        if (hovered_ == hit) return;
        if (hovered_ is not null) hovered_.IsHovered = false;
        hovered_ = hit;
        if (hit is not null) hit.IsHovered = true;
    }

    static bool IsLive(Selectable s) => !s.IsDestroyed && s.IsActiveAndEnabled;

    /// <summary>The selectable under a screen position, and its canvas.</summary>
    internal static (Selectable? hit, Canvas? canvas) HitTest(Vector2 screen)
    {
        CanvasWalker.Canvases(canvases_);
        try
        {
            for (var ci = canvases_.Count - 1; ci >= 0; ci--)
            {
                var canvas = canvases_[ci];
                var p = canvas.ScreenToCanvas(screen);
                items_.Clear();
                CanvasWalker.Collect(canvas, items_);
                for (var i = items_.Count - 1; i >= 0; i--)
                {
                    var (obj, rect) = items_[i];
                    if (rect.Contains(p) && Blocks(obj)) return (Owner(obj, canvas), canvas);
                }
            }
            return (null, null);
        }
        finally
        {
            items_.Clear();
            canvases_.Clear();
        }
    }

    /// <summary>An object takes the pointer when it has an enabled raycast-target graphic or an active selectable.</summary>
    static bool Blocks(SceneObject obj)
    {
        foreach (var c in obj.components_)
        {
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) return true;
            if (c is Selectable s && s.IsActiveAndEnabled) return true;
        }
        return false;
    }

    static Selectable? Owner(SceneObject obj, Canvas canvas)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s is not null && s.IsActiveAndEnabled) return s;
            if (t.SceneObject == canvas.SceneObject) break;
        }
        return null;
    }

    static void Guard(Selectable s, Action<Selectable> call, string what)
    {
        try { call(s); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} {what} on '{s.Name}'"); }
    }
}
