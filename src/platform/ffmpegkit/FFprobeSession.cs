namespace Orvane.Platform.Ffmpegkit;

/// <summary>An ffprobe session; its output holds the report ffprobe printed and its messages.</summary>
public sealed class FFprobeSession : Session
{
    /// <summary>Makes a session for the given ffprobe arguments and records it in the history.</summary>
    public static FFprobeSession create(string[] arguments)
    {
        var session = new FFprobeSession(arguments);
        SessionHistory.Add(session);
        return session;
    }

    FFprobeSession(string[] arguments) : base(arguments) { }

    /// <inheritdoc/>
    public override string Program => "ffprobe";
}
