using System.Collections.Concurrent;
using System.Text;
using Orvane.Platform.Android;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Brings an ffmpeg session its statistics whatever ffmpeg's log level: a FIFO in the temp folder, named to
/// ffmpeg by "-progress", read on a named thread of the session. The runner holds the FIFO open for reading
/// and writing while the child lives, so neither side blocks in its open and the reader sees the end of the
/// pipe once the child is gone, also when ffmpeg never opened it. The reader deletes the FIFO as soon as the
/// first report shows ffmpeg has its end open (so an app that dies leaves nothing behind) and otherwise when
/// the pipe ends; FIFOs still waiting for ffmpeg when the app exits are deleted then.
/// </summary>
sealed class ProgressPipe
{
    // Read and write for the owner only (octal 600): the temp folder is shared with other users.
    static readonly int MODE = Convert.ToInt32("600", 8);
    // The end of the pipe follows the child's exit at once; this only bounds a writer that outlived it.
    const int READER_END_TIMEOUT_MS = 5000;

    static readonly ConcurrentDictionary<string, bool> waiting_ = new();

    static ProgressPipe() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var path in waiting_.Keys) Delete(path);
    };

    readonly string path_;
    readonly long sessionId_;
    readonly FileStream holder_;
    readonly Thread reader_;

    ProgressPipe(string path, FFmpegSession session, FileStream holder, FileStream readSide)
    {
        path_ = path;
        sessionId_ = session.getSessionId();
        holder_ = holder;
        reader_ = new Thread(() => Read(readSide, session))
        {
            Name = $"FFmpegKit session {sessionId_} progress",
            IsBackground = true,
        };
        reader_.Start();
    }

    /// <summary>The url to pass after "-progress".</summary>
    internal string Url => "file:" + path_;

    /// <summary>Makes the FIFO and starts its reader; null (with a warning) where that failed, the session then runs without statistics.</summary>
    internal static ProgressPipe? TryOpen(FFmpegSession session)
    {
        // Session ids count per process; the process id keeps the names of concurrent apps apart.
        var path = Path.Combine(Path.GetTempPath(),
            $"ffmpegkit-progress-{Environment.ProcessId}-{session.getSessionId()}-{Guid.NewGuid():N}");
        try
        {
            AndroidOs.Mkfifo(path, MODE);
            waiting_[path] = true;
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            Log.Warning($"FFmpegKit: session {session.getSessionId()} runs without statistics: {e.Message}");
            return null;
        }
        FileStream? holder = null;
        try
        {
            holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            var readSide = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            return new ProgressPipe(path, session, holder, readSide);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            holder?.Dispose();
            Delete(path);
            Log.Warning($"FFmpegKit: session {session.getSessionId()} runs without statistics: {e.Message}");
            return null;
        }
    }

    /// <summary>Runner thread, once the child has ended or failed to start: lets the reader finish and waits for it.</summary>
    internal void Close()
    {
        holder_.Dispose();
        if (!reader_.Join(READER_END_TIMEOUT_MS))
            Log.Error($"FFmpegKit: the progress reader of session {sessionId_} saw no end of \"{path_}\" after the child ended");
    }

    void Read(FileStream readSide, FFmpegSession session)
    {
        var parser = new ProgressReportParser(sessionId_);
        try
        {
            using var reader = new StreamReader(readSide, Encoding.UTF8);
            while (reader.ReadLine() is { } line)
            {
                if (waiting_.ContainsKey(path_)) Delete(path_);
                if (parser.Add(line) is { } stats) session.ReceiveStatistics(stats);
            }
        }
        catch (IOException e)
        {
            Log.Error($"FFmpegKit: reading the progress of session {sessionId_} failed: {e.Message}");
        }
        finally
        {
            readSide.Dispose();
            Delete(path_);
        }
    }

    static void Delete(string path)
    {
        waiting_.TryRemove(path, out _);
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning($"FFmpegKit: could not delete \"{path}\": {e.Message}");
        }
    }
}
