using System.Text;

namespace Orvane.Platform.Android;

/// <summary>
/// The host's log store on desktop: one text file in the persistent-data folder, a line per entry
/// ("ISO time TAB type TAB text"). Writes are buffered; <see cref="Flush"/> forces them to the disk.
/// </summary>
public sealed class LoganStore : IDisposable
{
    private readonly object _gate = new();
    private FileStream? _file;
    private StreamWriter? _writer;

    /// <summary>Opens (appending) the store at <paramref name="path"/>.</summary>
    public LoganStore(string path) => FilePath = path;

    /// <summary>Path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Appends one entry; line breaks inside the text are kept on one line.</summary>
    public void Write(string? text, int type)
    {
        var line = $"{DateTimeOffset.Now:O}\t{type}\t{(text ?? string.Empty).Replace("\r", "\\r").Replace("\n", "\\n")}";
        lock (_gate)
        {
            Writer().WriteLine(line);
        }
    }

    /// <summary>Makes every written entry durable.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_writer is null || _file is null)
            {
                return;
            }
            _writer.Flush();
            _file.Flush(flushToDisk: true);
        }
    }

    /// <summary>Flushes and returns the stored bytes (empty when nothing was written).</summary>
    public byte[] ReadAll()
    {
        Flush();
        lock (_gate)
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
        lock (_gate)
        {
            _writer?.Flush();
            _writer?.Dispose();
            _writer = null;
            _file = null;
        }
    }

    private StreamWriter Writer()
    {
        if (_writer is null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(_file, new UTF8Encoding(false));
        }
        return _writer;
    }
}
