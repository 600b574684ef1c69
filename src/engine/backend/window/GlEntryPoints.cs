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

    internal const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;

    static bool looked_;
    // The loader's variables that hold the functions' addresses: read at each call, since each window's start loads them anew.
    static IntPtr clearSlot_, bindTextureSlot_, pixelStoreSlot_, getTexImageSlot_;

    /// <summary>glClear, or null where raylib does not export it (or has not loaded it yet).</summary>
    internal static delegate* unmanaged[Cdecl]<uint, void> Clear
    {
        get
        {
            LookUp();
            return (delegate* unmanaged[Cdecl]<uint, void>)Loaded(clearSlot_);
        }
    }

    /// <summary>
    /// Reads a whole RGBA texture of level 0 straight into the destination (no buffer of raylib's in between); false
    /// where raylib does not export the functions, and the caller reads through raylib instead.
    /// </summary>
    internal static bool TryGetTexImage(uint texture, void* destination)
    {
        LookUp();
        var bind = (delegate* unmanaged[Cdecl]<uint, uint, void>)Loaded(bindTextureSlot_);
        var store = (delegate* unmanaged[Cdecl]<uint, int, void>)Loaded(pixelStoreSlot_);
        var get = (delegate* unmanaged[Cdecl]<uint, int, uint, uint, void*, void>)Loaded(getTexImageSlot_);
        if (bind is null || store is null || get is null) return false;
        bind(Texture2D, texture);
        store(PackAlignment, 1);
        get(Texture2D, 0, Rgba, UnsignedByte, destination);
        bind(Texture2D, 0);
        return true;
    }

    static void LookUp()
    {
        if (looked_) return;
        looked_ = true;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return;
        NativeLibrary.TryGetExport(library, "glad_glClear", out clearSlot_);
        NativeLibrary.TryGetExport(library, "glad_glBindTexture", out bindTextureSlot_);
        NativeLibrary.TryGetExport(library, "glad_glPixelStorei", out pixelStoreSlot_);
        NativeLibrary.TryGetExport(library, "glad_glGetTexImage", out getTexImageSlot_);
    }

    static void* Loaded(IntPtr slot) => slot == IntPtr.Zero ? null : (void*)*(IntPtr*)slot;
}
