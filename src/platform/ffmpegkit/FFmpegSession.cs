namespace Orvane.Platform.Ffmpegkit;

/// <summary>An ffmpeg session; keeps the last progress report ffmpeg printed.</summary>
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

    internal override void OnOutputLine(string line)
    {
        var stats = StatisticsLineParser.Parse(getSessionId(), line);
        if (stats is not null) Volatile.Write(ref lastStatistics_, stats);
    }
}
