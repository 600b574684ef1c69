using System.Collections.Concurrent;
using Orvane.Platform.Android;

namespace Orvane.Platform.Processes;

/// <summary>
/// A FIFO through which the library reads what a child it started writes: made in the temp folder for the
/// owner only, and held open for reading and writing by the library while the child lives, so neither side
/// ever blocks in its open and the read side sees the end of the pipe once the holder is released and the
/// child is gone (also when the child never opened it). The file is deleted as soon as the child has its end
/// (the first data shows it), or at the latest with the pipe; files still waiting when the app exits are
/// deleted then.
/// </summary>
internal sealed class HeldFifo : IDisposable
{
    // Read and write for the owner only (octal 600): the temp folder is shared with other users.
    static readonly int mode_ = Convert.ToInt32("600", 8);

    static readonly ConcurrentDictionary<string, bool> live_ = new();

    static HeldFifo() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var path in live_.Keys) DeleteQuietly(path);
    };

    readonly FileStream holder_;

    HeldFifo(string path, FileStream holder, FileStream readSide)
    {
        Path = path;
        holder_ = holder;
        ReadSide = readSide;
    }

    /// <summary>The FIFO's path, to hand to the child.</summary>
    public string Path { get; }

    /// <summary>The library's reading end (no managed buffer).</summary>
    public FileStream ReadSide { get; }

    /// <summary>Makes the FIFO under a unique name built from the prefix, opened on both sides.</summary>
    /// <exception cref="IOException">the FIFO could not be made or opened (nothing is left behind).</exception>
    /// <exception cref="PlatformNotSupportedException">the system has no FIFOs.</exception>
    public static HeldFifo Make(string namePrefix)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{namePrefix}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        AndroidOs.Mkfifo(path, mode_);
        live_[path] = true;
        FileStream? holder = null;
        try
        {
            holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            var readSide = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            return new HeldFifo(path, holder, readSide);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            holder?.Dispose();
            DeleteQuietly(path);
            throw new IOException($"the FIFO \"{path}\" could not be opened: {e.Message}", e);
        }
    }

    /// <summary>The child has its end (or never will): the file is not needed any more. Any thread, any number of times.</summary>
    public void DeleteFile()
    {
        if (live_.ContainsKey(Path)) DeleteQuietly(Path);
    }

    /// <summary>Lets the read side see the end of the pipe once the child's end is closed.</summary>
    public void ReleaseHolder() => holder_.Dispose();

    /// <summary>Closes both ends and deletes the file.</summary>
    public void Dispose()
    {
        holder_.Dispose();
        ReadSide.Dispose();
        DeleteFile();
    }

    static void DeleteQuietly(string path)
    {
        live_.TryRemove(path, out _);
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FFmpegKit: could not delete \"{path}\": {e.Message}");
        }
    }
}
