using System.Text;

namespace Orvane.Platform.Android;

/// <summary>
/// The host's log store on desktop: one text file in the persistent-data folder, a line per entry
/// ("ISO time TAB type TAB text"). Writes are buffered; <see cref="Flush"/> forces them to the disk.
/// A store that cannot be written (a read-only folder, a full disk) never stops its caller: the first
/// failure goes to the error sink, <see cref="Failure"/> keeps it, and later entries are tried again.
/// After an upload the sent part is dropped (<see cref="DropSent"/>), so each upload carries only what
/// the last one did not.
/// </summary>
public sealed class LoganStore : IDisposable
{
    private readonly object gate_ = new();
    private readonly Action<string> error_;
    private FileStream? file_;
    private StreamWriter? writer_;

    /// <summary>Opens (appending) the store at <paramref name="path"/>; failures to write it go to <paramref name="error"/>.</summary>
    public LoganStore(string path, Action<string>? error = null)
    {
        FilePath = path;
        error_ = error ?? (_ => { });
    }

    /// <summary>Path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>The first failure to write the store, or null while every write went through.</summary>
    public string? Failure { get; private set; }

    /// <summary>Appends one entry; line breaks inside the text are kept on one line.</summary>
    public void Write(string? text, int type)
    {
        var line = $"{DateTimeOffset.Now:O}\t{type}\t{(text ?? string.Empty).Replace("\r", "\\r").Replace("\n", "\\n")}";
        lock (gate_)
        {
            Guarded("written", () => Writer().WriteLine(line));
        }
    }

    /// <summary>Makes every written entry durable.</summary>
    public void Flush()
    {
        lock (gate_)
        {
            Guarded("flushed", FlushLocked);
        }
    }

    /// <summary>Flushes and returns the stored bytes (empty when nothing was written or the file cannot be read).</summary>
    public byte[] ReadAll()
    {
        lock (gate_)
        {
            Guarded("flushed", FlushLocked);
            try
            {
                if (!File.Exists(FilePath))
                {
                    return [];
                }
                using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var copy = new MemoryStream();
                reader.CopyTo(copy);
                return copy.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error_($"the log store {FilePath} could not be read: {e.Message}");
                return [];
            }
        }
    }

    /// <summary>
    /// Drops the first <paramref name="sentBytes"/> bytes (an upload took them) and keeps what was written
    /// since. The rest is written beside the store and renamed over it with the store's permissions, so a
    /// reader of the store never sees half of it.
    /// </summary>
    public void DropSent(long sentBytes)
    {
        if (sentBytes <= 0)
        {
            return;
        }
        lock (gate_)
        {
            var temp = FilePath + ".tmp";
            try
            {
                FlushLocked();
                CloseLocked();
                var info = new FileInfo(FilePath);
                if (!info.Exists || info.Length < sentBytes)
                {
                    return; // replaced or emptied meanwhile: nothing of what was sent is known to be there
                }
                using (var source = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var rest = new FileStream(temp, FileMode.Create, FileAccess.Write))
                {
                    source.Seek(sentBytes, SeekOrigin.Begin);
                    source.CopyTo(rest);
                }
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(temp, File.GetUnixFileMode(FilePath));
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                error_($"the log store {FilePath} keeps the uploaded entries: it could not be rewritten ({e.Message})");
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate_)
        {
            Guarded("flushed", () => writer_?.Flush());
            CloseLocked();
        }
    }

    private void FlushLocked()
    {
        if (writer_ is null || file_ is null)
        {
            return;
        }
        writer_.Flush();
        file_.Flush(flushToDisk: true);
    }

    private void CloseLocked()
    {
        try
        {
            writer_?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffered rest was reported when its flush failed.
        }
        writer_ = null;
        file_ = null;
    }

    private void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A writer that failed keeps the bytes it could not write and fails again: start afresh next time.
            CloseLocked();
            if (Failure is null)
            {
                Failure = $"the log store {FilePath} could not be {what}: {e.Message}";
                error_(Failure);
            }
        }
    }

    private StreamWriter Writer()
    {
        if (writer_ is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            file_ = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer_ = new StreamWriter(file_, new UTF8Encoding(false));
        }
        return writer_;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left beside the store; the next rewrite replaces it.
        }
    }
}
