namespace Orvane.Platform.Ffplay;

/// <summary>How the playback engine's threads are named, so leak probes find them by prefix.</summary>
public static class FfplayEngineThreads
{
    /// <summary>Every decoder-run thread (ffmpeg's messages, the video and audio readers) starts its name with this.</summary>
    public const string PREFIX = "ffplay";
}
