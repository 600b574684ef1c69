using System.Numerics;

namespace Orvane;

/// <summary>
/// Keyboard and mouse state of the current frame, filled by the backend in step 1. Mouse positions are
/// in screen pixels with the origin at the top left. The back key is Escape.
/// </summary>
public static class Input
{
    static readonly HashSet<Key> down_ = new(), pressed_ = new();

    /// <summary>Mouse position in pixels, top-left origin.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Left button held.</summary>
    public static bool MouseHeld { get; private set; }

    /// <summary>Left button went down this frame (also when it went up again within the frame).</summary>
    public static bool MousePressed { get; private set; }

    /// <summary>Left button went up this frame.</summary>
    public static bool MouseReleased { get; private set; }

    /// <summary>The button went down and up again since the last frame: a quick tap or a synthetic click, never seen held.</summary>
    public static bool MouseTapped { get; private set; }

    /// <summary>Key held.</summary>
    public static bool GetKey(Key key) => down_.Contains(key);

    /// <summary>Key went down this frame (the back key of a menu).</summary>
    public static bool GetKeyDown(Key key) => pressed_.Contains(key);

    /// <summary>
    /// Backend (or test) sets the mouse for this frame: the button's state now, and whether a press and its release
    /// both happened since the last frame (the state alone would miss that click).
    /// </summary>
    public static void SetMouse(Vector2 position, bool held, bool tapped = false)
    {
        MouseTapped = tapped && !held;
        MousePressed = (held && !MouseHeld) || MouseTapped;
        MouseReleased = (!held && MouseHeld) || MouseTapped;
        MouseHeld = held;
        MousePosition = position;
    }

    /// <summary>Backend (or test) sets the keys held this frame.</summary>
    public static void SetKeys(IEnumerable<Key> held)
    {
        var now = new HashSet<Key>(held);
        pressed_.Clear();
        foreach (var k in now) if (!down_.Contains(k)) pressed_.Add(k);
        down_.Clear();
        down_.UnionWith(now);
    }

    // End of a frame: the button's edges belonged to it (a backend that sets nothing next frame, as the tests' host, must not see them twice).
    internal static void EndFrame() => MousePressed = MouseReleased = MouseTapped = false;

    internal static void Reset()
    {
        down_.Clear();
        pressed_.Clear();
        MousePosition = default;
        MouseHeld = MousePressed = MouseReleased = MouseTapped = false;
    }
}
