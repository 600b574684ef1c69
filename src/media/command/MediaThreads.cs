namespace Reelbridge.Command;

/// <summary>
/// How the media package's threads are named: each name starts with the prefix of its kind, so a leak probe
/// (a thread left after a component stopped) finds them by prefix. Linux keeps 15 characters of a thread name,
/// so a prefix stays shorter than that.
/// </summary>
public static class MediaThreads
{
    /// <summary>Threads of a command's back-end (its error-output readers, the Windows runner's pipe connectors).</summary>
    public const string COMMAND_PREFIX = "FfmpegCommand";

    /// <summary>Threads of the pipe player (probe parser, video and audio readers, pipe watchers).</summary>
    public const string PLAYER_PREFIX = "FfmpegPlayer";

    /// <summary>Threads of the byte pipes (writers and readers).</summary>
    public const string BYTES_PREFIX = "FfmpegBytes";

    /// <summary>Threads of the ffplay player (each playback's player and event pump).</summary>
    public const string FFPLAY_PREFIX = "FfplayCommand";

    /// <summary>Threads of the capture (each source's video or audio writer).</summary>
    public const string CAPTURE_PREFIX = "FfmpegCapture";
}
