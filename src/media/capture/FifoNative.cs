using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Reelbridge.Capture;

/// <summary>The few libc calls the FIFO helpers need beyond what the framework's file API offers.</summary>
internal static class FifoNative
{
    const int O_WRONLY = 0x1;
    const int O_NONBLOCK = 0x800;
    const int F_SETPIPE_SZ = 1031;
    internal const int ENOENT = 2;
    internal const int ENXIO = 6;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    static extern int Close(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    static extern int Fcntl(SafeFileHandle fd, int command, int argument);

    /// <summary>Opens the FIFO's writing side without waiting and closes it again; returns 0 or the error number.</summary>
    internal static int OpenAndCloseWriter(string path)
    {
        var fd = Open(path, O_WRONLY | O_NONBLOCK);
        if (fd < 0) return Marshal.GetLastPInvokeError();
        Close(fd);
        return 0;
    }

    /// <summary>Asks for a larger kernel buffer on the pipe; false when the system refused (the pipe keeps its size).</summary>
    internal static bool TrySetPipeSize(SafeFileHandle handle, int bytes) => Fcntl(handle, F_SETPIPE_SZ, bytes) >= 0;
}
