using System.Runtime.InteropServices;

namespace Orvane.Platform.Android;

/// <summary>The Android system calls the media package uses, served by libc on the desktop.</summary>
public static class AndroidOs
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Makes a FIFO special file at path with the given mode (before the file-creation mask).</summary>
    /// <exception cref="IOException">the file system refused, with the system's error number.</exception>
    public static void Mkfifo(string path, int mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("mkfifo needs a Unix system");
        if (mkfifo(path, (uint)mode) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"mkfifo \"{path}\" failed: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");
        }
    }
}
