using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// GL functions that raylib's own calls do not offer in the needed form, taken from the entry points raylib loaded for
/// its context (its exported loader pointers), so they reach the same context on every platform. Main thread, once
/// the window is open. A raylib build without those exports leaves them null; callers keep raylib's own call then.
/// </summary>
internal static unsafe class GlEntryPoints
{
    internal const uint ColorBufferBit = 0x4000;

    static bool looked_;
    // The loader's variable that holds glClear's address: read at each call, since each window's start loads it anew.
    static IntPtr clearSlot_;

    /// <summary>glClear, or null where raylib does not export it (or has not loaded it yet).</summary>
    internal static delegate* unmanaged[Cdecl]<uint, void> Clear
    {
        get
        {
            if (!looked_)
            {
                looked_ = true;
                if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
                    NativeLibrary.TryGetExport(library, "glad_glClear", out clearSlot_);
            }
            return clearSlot_ == IntPtr.Zero ? null : (delegate* unmanaged[Cdecl]<uint, void>)*(IntPtr*)clearSlot_;
        }
    }
}
