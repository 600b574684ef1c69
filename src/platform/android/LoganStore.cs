using System.Text;

namespace Orvane.Platform.Android;

/// <summary>
/// The host's log store on desktop: one text file in the persistent-data folder, a line per entry
/// ("ISO time TAB type TAB text"). Writes are buffered; <see cref="Flush"/> forces them to the disk.
/// </summary>
public sealed class LoganStore : IDisposable
{
    private readonly object gate_ = new();
    private FileStream? file_;
    private StreamWriter? writer_;

    /// <summary>Opens (appending) the store at <paramref name="path"/>.</summary>
    public LoganStore(string path) => FilePath = path;

    /// <summary>Path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Appends one entry; line breaks inside the text are kept on one line.</summary>
    public void Write(string? text, int type)
    {
        var line = $"{DateTimeOffset.Now:O}\t{type}\t{(text ?? string.Empty).Replace("\r", "\\r").Replace("\n", "\\n")}";
        lock (gate_)
        {
            Writer().WriteLine(line);
        }
    }

    /// <summary>Makes every written entry durable.</summary>
    public void Flush()
    {
        lock (gate_)
        {
            if (writer_ is null || file_ is null)
            {
                return;
            }
            writer_.Flush();
            file_.Flush(flushToDisk: true);
        }
    }

    /// <summary>Flushes and returns the stored bytes (empty when nothing was written).</summary>
    public byte[] ReadAll()
    {
        Flush();
        lock (gate_)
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
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (gate_)
        {
            writer_?.Flush();
            writer_?.Dispose();
            writer_ = null;
            file_ = null;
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
}
