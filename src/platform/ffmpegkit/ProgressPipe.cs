using System.Text;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Brings an ffmpeg session its statistics whatever ffmpeg's log level: a <see cref="HeldFifo"/> named to
/// ffmpeg by "-progress", read on a named thread of the session. The runner holds the FIFO while the child
/// lives, so the reader sees the end of the pipe once the child is gone, also when ffmpeg never opened it.
/// The reader deletes the file as soon as the first report shows ffmpeg has its end open (so an app that
/// dies leaves nothing behind) and otherwise when the pipe ends.
/// </summary>
sealed class ProgressPipe
{
    // The end of the pipe follows the child's exit at once; this only bounds a writer that outlived it.
    const int READER_END_TIMEOUT_MS = 5000;

    readonly HeldFifo fifo_;
    readonly long sessionId_;
    readonly Thread reader_;

    ProgressPipe(HeldFifo fifo, FFmpegSession session)
    {
        fifo_ = fifo;
        sessionId_ = session.getSessionId();
        reader_ = new Thread(() => Read(session))
        {
            Name = $"{FFmpegKitThreads.PREFIX} session {sessionId_} progress",
            IsBackground = true,
        };
        reader_.Start();
    }

    /// <summary>The url to pass after "-progress".</summary>
    internal string Url => "file:" + fifo_.Path;

    /// <summary>Makes the FIFO and starts its reader; null (with a warning) where that failed, the session then runs without statistics.</summary>
    internal static ProgressPipe? TryOpen(FFmpegSession session)
    {
        try
        {
            // Session ids count per process; the FIFO's name adds the process id.
            return new ProgressPipe(HeldFifo.Make($"ffmpegkit-progress-{session.getSessionId()}"), session);
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            Log.Warning($"FFmpegKit: session {session.getSessionId()} runs without statistics: {e.Message}");
            return null;
        }
    }

    /// <summary>Runner thread, once the child has ended or failed to start: lets the reader finish and waits for it.</summary>
    internal void Close()
    {
        fifo_.ReleaseHolder();
        if (!reader_.Join(READER_END_TIMEOUT_MS))
            Log.Error($"FFmpegKit: the progress reader of session {sessionId_} saw no end of \"{fifo_.Path}\" after the child ended");
    }

    void Read(FFmpegSession session)
    {
        var parser = new ProgressReportParser(sessionId_);
        try
        {
            using var reader = new StreamReader(fifo_.ReadSide, Encoding.UTF8);
            while (reader.ReadLine() is { } line)
            {
                fifo_.DeleteFile();
                if (parser.Add(line) is { } stats) session.ReceiveStatistics(stats);
            }
        }
        catch (IOException e)
        {
            Log.Error($"FFmpegKit: reading the progress of session {sessionId_} failed: {e.Message}");
        }
        finally
        {
            fifo_.Dispose();
        }
    }
}
