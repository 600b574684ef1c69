/*
 * Sends pointer, button and key events to the X server over a connection of its own, and reads or
 * moves the keyboard focus. The events reach the window under test through the server, so a caller
 * has to run frames until they show up. The constructor opens the connection and Dispose closes
 * it, after which no other method may be called.
 */
using System.Runtime.InteropServices;

namespace Orvane.Tests.Backend.Window;

/// <summary>Real X input through the X test extension: the pointer and keys the window backend polls, and the focus.</summary>
internal sealed partial class FakeInput : IDisposable
{
    const string X11 = "libX11.so.6", XTST = "libXtst.so.6";
    const ulong XK_ESCAPE = 0xff1b;

    readonly IntPtr display_;

    internal FakeInput()
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        display_ = XOpenDisplay(IntPtr.Zero);
        Assert.True(display_ != IntPtr.Zero, "no X display for fake input");
    }

    /// <summary>
    /// Screen -1 means the screen the pointer is on. The position counts from the root window's
    /// corner, so callers add the window's own position.
    /// </summary>
    internal void MoveTo(int x, int y) => Flush(XTestFakeMotionEvent(display_, -1, x, y, 0));

    internal void Button(bool down) => Flush(XTestFakeButtonEvent(display_, 1, down ? 1 : 0, 0));

    /// <summary>
    /// The server takes keycodes, which depend on the keyboard mapping, so the keysym is looked up
    /// first.
    /// </summary>
    internal void Escape(bool down) => Flush(XTestFakeKeyEvent(display_, XKeysymToKeycode(display_, XK_ESCAPE), down ? 1 : 0, 0));

    /// <summary>The X window that has the keyboard focus.</summary>
    internal IntPtr FocusedWindow()
    {
        XGetInputFocus(display_, out var window, out _);
        return window;
    }

    /// <summary>Gives the keyboard focus to an X window, or to the root window (away from every app) when zero.</summary>
    internal void FocusOn(IntPtr window)
    {
        XSetInputFocus(display_, window == IntPtr.Zero ? XDefaultRootWindow(display_) : window, REVERT_TO_PARENT, CURRENT_TIME);
        XFlush(display_);
    }

    const int REVERT_TO_PARENT = 2;
    const ulong CURRENT_TIME = 0;

    void Flush(int ok)
    {
        // These calls return zero on failure.
        Assert.NotEqual(0, ok);
        // Xlib buffers requests, so without the flush the event could stay in this process.
        // Flushing does not wait until the server has handled it.
        XFlush(display_);
    }

    public void Dispose() => XCloseDisplay(display_);

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XGetInputFocus(IntPtr display, out IntPtr window, out int revertTo);
    [LibraryImport(X11)] private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);
    [LibraryImport(XTST)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [LibraryImport(XTST)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [LibraryImport(XTST)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
