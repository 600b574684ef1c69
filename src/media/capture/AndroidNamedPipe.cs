using Orvane;
using Orvane.Platform.Android;

namespace Reelbridge.Capture;

/// <summary>
/// How every pipe of the media package is made on Android: a FIFO named "/Reelbridge_" plus a new GUID in
/// the app's private data folder, mode 0777, made before anyone gets the path. The app side opens first and
/// blocks until ffmpeg opens the other end; the thread that used a FIFO deletes it.
/// </summary>
public static class AndroidNamedPipe
{
    public const string NAME_PREFIX = "/Reelbridge_";

    /// <summary>rwx for owner, group and others (octal 777), before the file-creation mask.</summary>
    public static readonly int MODE = Convert.ToInt32("777", 8);

    /// <summary>Largest kernel buffer asked for on a pipe the app opens (the system's usual limit for a user).</summary>
    public const int MAX_PIPE_BUFFER_BYTES = 1 << 20;

    // Waiting for a reader to reach its open should take a few milliseconds; this bounds a stuck system.
    const int RELEASE_TIMEOUT_MS = 2000;

    /// <summary>The app's private data folder (looked up on every call).</summary>
    public static string DataDir => AndroidApp.DataDir;

    /// <summary>Makes a FIFO in the data folder and returns its path; errors of the folder look-up or of mkfifo pass on.</summary>
    public static string Create() => Create(DataDir);

    /// <summary>Makes a FIFO in the given folder and returns its path.</summary>
    public static string Create(string folder)
    {
        var path = folder + NAME_PREFIX + Guid.NewGuid().ToString("D");
        AndroidOs.Mkfifo(path, MODE);
        return path;
    }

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
        // No managed buffer: reads go straight into the caller's frame array.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if (pipeBufferBytes > 0) FifoNative.TrySetPipeSize(stream.SafeFileHandle, Math.Min(pipeBufferBytes, MAX_PIPE_BUFFER_BYTES));
        return stream;
    }

    /// <summary>Deletes the FIFO file; a file already gone is fine.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning($"could not delete the pipe \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// Lets a reader blocked in its open of the FIFO go when no writer will come (ffmpeg failed before
    /// opening its outputs): opens the writing side once and closes it, so the reader sees the end of the
    /// pipe at once. Returns when settled() holds, the release was made or the FIFO is gone.
    /// </summary>
    public static void ReleaseBlockedReader(string path, Func<bool> settled)
    {
        var deadline = Environment.TickCount64 + RELEASE_TIMEOUT_MS;
        while (!settled())
        {
            var error = FifoNative.OpenAndCloseWriter(path);
            if (error == 0 || error == FifoNative.ENOENT) return;
            if (error != FifoNative.ENXIO || Environment.TickCount64 > deadline)
            {
                Log.Warning($"could not release the reader of the pipe \"{path}\" (errno {error})");
                return;
            }
            // ENXIO: the reader has not reached its open yet.
            Thread.Sleep(1);
        }
    }
}
