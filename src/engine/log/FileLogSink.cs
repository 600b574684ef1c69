namespace Orvane;

/// <summary>
/// Appends log lines with a time stamp to a file (the player log in the persistent-data folder), one
/// line per message with control characters escaped (<see cref="LogText"/>).
/// </summary>
public sealed class FileLogSink : ILogSink
{
    readonly StreamWriter writer_;

    /// <summary>Opens (and truncates) the log file, creating its folder.</summary>
    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        writer_ = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public void Write(string text, string stackTrace, LogKind kind)
    {
        writer_.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {kind,-9} {LogText.Escape(text)}");
        if (stackTrace.Length > 0 && kind != LogKind.Info) writer_.WriteLine(LogText.Indent(stackTrace));
    }

    /// <inheritdoc />
    public void Dispose() => writer_.Dispose();
}
