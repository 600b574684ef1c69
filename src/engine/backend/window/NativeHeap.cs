using System.Runtime.InteropServices;

namespace Orvane;

/// <summary>
/// Keeps the C heap's freed memory for reuse. A software GL (Mesa's llvmpipe, as under Xvfb) allocates the vertex
/// buffers of every draw anew, several megabytes a frame; glibc's defaults give them back to the kernel and the next
/// frame takes fresh pages again, a page fault per page, which cost a fifth of an avatar's frame. Linux (glibc) only;
/// elsewhere nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    const int MallocTrimThreshold = -1, MallocMmapThreshold = -3;

    /// <summary>Free memory at the heap's top kept rather than returned: above a frame's vertex buffers.</summary>
    const int TrimThresholdBytes = 64 << 20;

    /// <summary>Blocks below this come from the heap, not from a mapping of their own (glibc's largest setting).</summary>
    const int MmapThresholdBytes = 32 << 20;

    /// <summary>Applies the settings once for the process (main thread, before the window's context is made).</summary>
    internal static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(MallocTrimThreshold, TrimThresholdBytes) == 0 || mallopt(MallocMmapThreshold, MmapThresholdBytes) == 0)
                Log.Warning("the C heap keeps its default trimming: frames may fault fresh pages in");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a C library without mallopt (not glibc): its own defaults stand
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
