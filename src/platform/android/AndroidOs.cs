using Orvane.Platform.Native;

namespace Orvane.Platform.Android;

/// <summary>The Android system calls the media package uses, served by libc on the desktop.</summary>
public static class AndroidOs
{
    /// <summary>Makes a FIFO special file at path with the given mode (before the file-creation mask).</summary>
    /// <exception cref="LibcException">the file system refused, with the system's error number.</exception>
    public static void Mkfifo(string path, int mode) => Libc.Mkfifo(path, mode);
}
