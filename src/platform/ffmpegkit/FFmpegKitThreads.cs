namespace Orvane.Platform.Ffmpegkit;

/// <summary>How the library stand-in's threads are named, so leak probes find them by prefix.</summary>
public static class FFmpegKitThreads
{
    /// <summary>Every session thread (runner, output and progress readers) starts its name with this.</summary>
    public const string PREFIX = "FFmpegKit";
}
