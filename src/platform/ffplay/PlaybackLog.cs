namespace Orvane.Platform.Ffplay;

/// <summary>
/// A playback's log: its own lines and ffmpeg's messages, filtered by the playback's log level. With a path
/// the lines go to that file (shared for reading, flushed per line, so a reader follows it as it grows);
/// without one the playback's own warnings and errors go to the engine log. Any thread.
/// </summary>
public sealed class PlaybackLog : IDisposable
{
    readonly object lock_ = new();
    readonly StreamWriter? file_;
    readonly int id_;
    int severity_ = FfplayArguments.Severity("info");

    /// <summary>A log for the playback id; a path that cannot be written is reported in the engine log and not used.</summary>
    public PlaybackLog(int id, string? path)
    {
        id_ = id;
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file_ = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"ffplay {id}: the log file \"{path}\" cannot be written ({e.Message}); logging to the engine log");
        }
    }

    /// <summary>The level the playback's options asked for.</summary>
    public void SetLevel(string level) => severity_ = FfplayArguments.Severity(level);

    /// <summary>One line at "info".</summary>
    public void Info(string text) => Write(FfplayArguments.Severity("info"), text);

    /// <summary>One line at "warning".</summary>
    public void Warning(string text) => Write(FfplayArguments.Severity("warning"), text);

    /// <summary>One line at "error".</summary>
    public void Error(string text) => Write(FfplayArguments.Severity("error"), text);

    /// <summary>One line of the given ffmpeg severity.</summary>
    public void Write(int severity, string text)
    {
        if (severity > severity_) return;
        lock (lock_)
        {
            if (file_ is not null)
            {
                try
                {
                    file_.WriteLine(text);
                }
                catch (IOException e)
                {
                    // A full disk must not end the playback; the line is lost and said so once per line.
                    Log.Warning($"ffplay {id_}: a log line was lost: {e.Message}");
                }
                return;
            }
        }
        if (severity <= FfplayArguments.Severity("error")) Log.Error($"ffplay {id_}: {text}");
        else if (severity <= FfplayArguments.Severity("warning")) Log.Warning($"ffplay {id_}: {text}");
    }

    /// <summary>Closes the log file; later lines go to the engine log.</summary>
    public void Dispose()
    {
        lock (lock_)
        {
            try
            {
                file_?.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not be flushed to a full disk; nothing more to do.
            }
        }
    }
}
