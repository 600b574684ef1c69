using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// Tells a click whose press and release both came between two polls (a quick tap, a synthetic click), which
/// raylib's button state never shows: the window's toolkit is put in its sticky-button mode, where a press stays
/// readable once after its release. The toolkit is built into raylib's library without exported functions, so
/// they are found in its symbol table; a library without them leaves taps unseen, with one warning. Main thread.
/// </summary>
internal sealed unsafe class StickyMouseButton
{
    const int GLFW_STICKY_MOUSE_BUTTONS = 0x00033003;
    const int GLFW_PRESS = 1;
    const int GLFW_MOUSE_BUTTON_LEFT = 0;

    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> getMouseButton_;
    readonly IntPtr window_;
    bool heldAtLastPoll_;

    StickyMouseButton(IntPtr window, delegate* unmanaged[Cdecl]<IntPtr, int, int> getMouseButton)
    {
        window_ = window;
        getMouseButton_ = getMouseButton;
    }

    /// <summary>Turns sticky buttons on for raylib's window; null (after a warning) where the toolkit's functions cannot be found.</summary>
    public static StickyMouseButton? Open()
    {
        const string setInputMode = "glfwSetInputMode", getMouseButton = "glfwGetMouseButton", anchor = "GetWindowHandle";
        if (OperatingSystem.IsLinux()
            && ElfSymbols.LoadedPath("libraylib.so") is { } path
            && NativeLibrary.TryLoad(path, out var library)
            && NativeLibrary.TryGetExport(library, anchor, out var anchorAddress))
        {
            var values = ElfSymbols.Values(path, [setInputMode, getMouseButton, anchor]);
            if (values.TryGetValue(setInputMode, out var set) && values.TryGetValue(getMouseButton, out var get) && values.TryGetValue(anchor, out var at))
            {
                var loadBase = (ulong)anchorAddress - at;
                var window = (IntPtr)Raylib.GetWindowHandle();
                ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)(IntPtr)(long)(loadBase + set))(window, GLFW_STICKY_MOUSE_BUTTONS, 1);
                return new StickyMouseButton(window, (delegate* unmanaged[Cdecl]<IntPtr, int, int>)(IntPtr)(long)(loadBase + get));
            }
        }
        Log.Warning("window: the toolkit's sticky mouse buttons are not reachable; a click shorter than a frame may go unseen");
        return null;
    }

    /// <summary>After raylib's poll: whether the left button went down and up again since the last poll, given whether it is held now.</summary>
    public bool TappedSinceLastPoll(bool heldNow)
    {
        // Sticky: a press released since the last read still reads as pressed, once.
        var pressedSince = getMouseButton_(window_, GLFW_MOUSE_BUTTON_LEFT) == GLFW_PRESS;
        var tapped = pressedSince && !heldNow && !heldAtLastPoll_;
        heldAtLastPoll_ = heldNow;
        return tapped;
    }
}
