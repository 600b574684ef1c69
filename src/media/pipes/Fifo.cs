using Microsoft.Win32.SafeHandles;
using Orvane;
using Orvane.Platform.Native;

namespace Reelbridge.Pipes;

/// <summary>
/// The steps every FIFO of the media package goes through, whichever way it was made
/// (<see cref="AndroidNamedPipe"/>, <see cref="UnixNamedPipe"/>): the app side waits for the file, opens
/// its end (blocking until ffmpeg opens the other one), uses it and deletes the file after closing. When a
/// run ends before ffmpeg came, a thread blocked in its open is released by opening the other side once
/// without waiting and closing it: a reader then sees the end of the pipe, a writer a broken pipe.
/// </summary>
public static class Fifo
{
    /// <summary>Largest kernel buffer asked for on a pipe (the system's usual limit for a user).</summary>
    public const int MAX_PIPE_BUFFER_BYTES = 1 << 20;

    // Reaching the open should take the other thread a few milliseconds; this bounds a stuck system.
    const int RELEASE_TIMEOUT_MS = 2000;

    /// <summary>Waits in 1 ms steps until the file exists; false when giveUp said so first.</summary>
    public static bool WaitUntilExists(string path, Func<bool> giveUp)
    {
        while (!File.Exists(path))
        {
            if (giveUp()) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Opens the FIFO for reading (blocks until a writer opens it). A pipeBufferBytes above 0 asks the kernel
    /// for that much pipe buffer (at most <see cref="MAX_PIPE_BUFFER_BYTES"/>); where refused the pipe keeps its size.
    /// </summary>
    public static FileStream OpenForReading(string path, int pipeBufferBytes = 0)
    {
        // No managed buffer: reads go straight into the caller's array.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if (pipeBufferBytes > 0) TrySetPipeSize(stream.SafeFileHandle, Math.Min(pipeBufferBytes, MAX_PIPE_BUFFER_BYTES));
        return stream;
    }

    /// <summary>
    /// Opens the FIFO for writing (blocks until a reader opens it) with the largest pipe buffer, so the app's
    /// blocks and frames go out in few system calls while ffmpeg is busy.
    /// </summary>
    public static FileStream OpenForWriting(string path)
    {
        // No managed buffer: a block is written whole, straight from the caller's array.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        TrySetPipeSize(stream.SafeFileHandle, MAX_PIPE_BUFFER_BYTES);
        return stream;
    }

    /// <summary>Deletes the FIFO file; a file already gone is fine, a failure is logged.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete the pipe \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// Lets a reader blocked in its open go when no writer will come: opens the writing side without waiting
    /// and closes it. Returns when settled() holds (the reader got past its open or ended), the release was
    /// made or the FIFO is gone; a release that cannot be made in time is logged.
    /// </summary>
    public static void ReleaseBlockedReader(string path, Func<bool> settled)
    {
        var deadline = Environment.TickCount64 + RELEASE_TIMEOUT_MS;
        while (!settled())
        {
            try
            {
                Libc.Close(Libc.Open(path, Libc.O_WRONLY | Libc.O_NONBLOCK));
                return;
            }
            catch (LibcException e) when (e.Errno == Errno.ENOENT)
            {
                return;
            }
            catch (LibcException e) when (e.Errno == Errno.ENXIO && Environment.TickCount64 <= deadline)
            {
                // No reader in its open yet.
                Thread.Sleep(1);
            }
            catch (LibcException e)
            {
                Log.Warning($"could not release the reader of the pipe \"{path}\": {e.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// Lets a writer blocked in its open go when no reader will come: opens the reading side without waiting
    /// and closes it, so the writer's open returns and its first write fails as a broken pipe. A read-side
    /// open never waits, so it is repeated until settled() holds (the writer may not have reached its open
    /// yet); a writer that never settles in time is logged.
    /// </summary>
    public static void ReleaseBlockedWriter(string path, Func<bool> settled)
    {
        var deadline = Environment.TickCount64 + RELEASE_TIMEOUT_MS;
        while (!settled())
        {
            try
            {
                Libc.Close(Libc.Open(path, Libc.O_RDONLY | Libc.O_NONBLOCK));
            }
            catch (LibcException e) when (e.Errno == Errno.ENOENT)
            {
                return;
            }
            catch (LibcException e)
            {
                Log.Warning($"could not release the writer of the pipe \"{path}\": {e.Message}");
                return;
            }
            if (Environment.TickCount64 > deadline)
            {
                Log.Warning($"the writer of the pipe \"{path}\" did not leave its open in time");
                return;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Asks for a larger kernel buffer on the pipe; false when the system refused (the pipe keeps its size).</summary>
    public static bool TrySetPipeSize(SafeFileHandle handle, int bytes)
    {
        try
        {
            Libc.Fcntl(handle, Libc.F_SETPIPE_SZ, bytes);
            return true;
        }
        catch (LibcException)
        {
            return false;
        }
    }
}
