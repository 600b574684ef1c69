using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orvane.Platform.Native;

/// <summary>
/// Every libc call of the app, in one place. One error rule: a failed call throws a
/// <see cref="LibcException"/> naming the call, its subject and the system's error number; a caller that
/// expects a given failure catches it by <see cref="LibcException.Errno"/>. Interrupted calls are retried.
/// Unix only: on other systems each call throws <see cref="PlatformNotSupportedException"/>.
/// </summary>
public static unsafe class Libc
{
    /// <summary>Open flag: read only.</summary>
    public const int O_RDONLY = 0x0;
    /// <summary>Open flag: write only.</summary>
    public const int O_WRONLY = 0x1;
    /// <summary>Open flag: never wait (a FIFO opens at once, with or without a peer).</summary>
    public const int O_NONBLOCK = 0x800;
    /// <summary>fcntl command: set a pipe's buffer size in bytes.</summary>
    public const int F_SETPIPE_SZ = 1031;
    /// <summary>fcntl command: read a pipe's buffer size in bytes.</summary>
    public const int F_GETPIPE_SZ = 1032;
    /// <summary>Signal: interrupt, as Ctrl+C sends; ffmpeg finishes its output and exits.</summary>
    public const int SIGINT = 2;
    /// <summary>Signal: kill, which cannot be caught.</summary>
    public const int SIGKILL = 9;
    /// <summary>Signal: terminate, asking the process to exit.</summary>
    public const int SIGTERM = 15;

    /// <summary>One piece of a scatter read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec
    {
        /// <summary>Start of the piece's buffer.</summary>
        public byte* Base;
        /// <summary>Bytes the piece can take.</summary>
        public nuint Length;
    }

    /// <summary>The system's limit on pieces per scatter read.</summary>
    public const int MAX_IOVECS = 1024;

    [DllImport("libc", SetLastError = true, EntryPoint = "mkfifo")]
    static extern int mkfifo_([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open_([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    static extern int close_(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    static extern int fcntl_(SafeFileHandle fd, int command, int argument);

    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    static extern int kill_(int pid, int signal);

    [DllImport("libc", SetLastError = true, EntryPoint = "readv")]
    static extern nint readv_(int fd, IoVec* iov, int count);

    /// <summary>Makes a FIFO special file at path with the given mode (before the file-creation mask).</summary>
    public static void Mkfifo(string path, int mode)
    {
        EnsureUnix();
        Check(mkfifo_(path, (uint)mode), $"mkfifo \"{path}\"");
    }

    /// <summary>Opens a file and returns its descriptor; the caller closes it with <see cref="Close"/>.</summary>
    public static int Open(string path, int flags)
    {
        EnsureUnix();
        while (true)
        {
            var fd = open_(path, flags);
            if (fd >= 0) return fd;
            if (Marshal.GetLastPInvokeError() != Errno.EINTR) throw Error($"open \"{path}\"");
        }
    }

    /// <summary>Closes a descriptor from <see cref="Open"/>.</summary>
    public static void Close(int fd)
    {
        EnsureUnix();
        Check(close_(fd), $"close {fd}");
    }

    /// <summary>A descriptor command with an integer argument; returns the call's result.</summary>
    public static int Fcntl(SafeFileHandle handle, int command, int argument)
    {
        EnsureUnix();
        return Check(fcntl_(handle, command, argument), $"fcntl {command}");
    }

    /// <summary>Sends a signal to a process.</summary>
    public static void Kill(int pid, int signal)
    {
        EnsureUnix();
        Check(kill_(pid, signal), $"kill {pid} {signal}");
    }

    /// <summary>One scatter read into the pieces; 0 at the end of the file.</summary>
    public static long ReadV(int fd, IoVec* pieces, int count)
    {
        EnsureUnix();
        while (true)
        {
            long n = readv_(fd, pieces, count);
            if (n >= 0) return n;
            if (Marshal.GetLastPInvokeError() != Errno.EINTR) throw Error($"readv {fd}");
        }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int statx_(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 0x1;
    const int S_IFMT = 0xF000;
    const int S_IFIFO = 0x1000;
    // struct statx has one layout on every architecture: 256 bytes, the 16-bit stx_mode at byte 28.
    const int STATX_SIZE = 256;
    const int STATX_MODE_OFFSET = 28;

    /// <summary>True when path names a FIFO (links followed); false for anything else, a missing file or a URL.</summary>
    public static bool IsFifo(string path)
    {
        EnsureUnix();
        var buffer = stackalloc byte[STATX_SIZE];
        while (true)
        {
            if (statx_(AT_FDCWD, path, 0, STATX_TYPE, buffer) == 0)
                return (*(ushort*)(buffer + STATX_MODE_OFFSET) & S_IFMT) == S_IFIFO;
            if (Marshal.GetLastPInvokeError() != Errno.EINTR) return false;
        }
    }

    /// <summary>The error rule: a negative result becomes a <see cref="LibcException"/>; anything else is returned.</summary>
    static int Check(int result, string call) => result >= 0 ? result : throw Error(call);

    static LibcException Error(string call)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new LibcException($"{call} failed: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})", errno);
    }

    static void EnsureUnix()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("libc calls need a Unix system");
    }
}
