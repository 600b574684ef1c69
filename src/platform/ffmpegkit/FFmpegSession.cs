namespace Orvane.Platform.Ffmpegkit;

/// <summary>An ffmpeg session; keeps the last statistics ffmpeg reported.</summary>
public sealed class FFmpegSession : Session
{
    Statistics? lastStatistics_;

    /// <summary>Makes a session for the given ffmpeg arguments and records it in the history.</summary>
    public static FFmpegSession create(string[] arguments)
    {
        var session = new FFmpegSession(arguments);
        SessionHistory.Add(session);
        return session;
    }

    FFmpegSession(string[] arguments) : base(arguments) { }

    /// <inheritdoc/>
    public override string Program => "ffmpeg";

    /// <summary>The last progress report, or null before the first.</summary>
    public Statistics? getLastReceivedStatistics() => Volatile.Read(ref lastStatistics_);

    /// <summary>Called on the session's progress thread with each report.</summary>
    internal void ReceiveStatistics(Statistics stats) => Volatile.Write(ref lastStatistics_, stats);
}
