using Orvane;

namespace Reelbridge.Command;

/// <summary>Path placeholders of option lines and the base folders a relative path can be joined onto.</summary>
public static class FfmpegPath
{
    public const string STREAMING_ASSETS_PATH = "{STREAMING_ASSETS_PATH}";
    public const string PERSISTENT_DATA_PATH = "{PERSISTENT_DATA_PATH}";
    public const string TEMPORARY_CACHE_PATH = "{TEMPORARY_CACHE_PATH}";

    public enum DefaultPath
    {
        NONE = 0,
        STREAMING_ASSETS_PATH = 1,
        PERSISTENT_DATA_PATH = 2,
        TEMPORARY_CACHE_PATH = 3,
    }

    /// <summary>path joined onto the chosen base folder; a rooted path, or NONE, gives path unchanged.</summary>
    public static string PathWithDefault(DefaultPath defaultPath, string path) => defaultPath switch
    {
        DefaultPath.STREAMING_ASSETS_PATH => Path.Combine(Application.StreamingAssetsPath, path),
        DefaultPath.PERSISTENT_DATA_PATH => Path.Combine(Application.PersistentDataPath, path),
        DefaultPath.TEMPORARY_CACHE_PATH => Path.Combine(Application.TemporaryCachePath, path),
        _ => path,
    };

    /// <summary>Where the Windows programs (ffmpeg, ffprobe, the pipe connector) are shipped, below the streaming-assets folder.</summary>
    public const string WINDOWS_TOOLS_FOLDER = "/_Reelbridge_temp/";

    /// <summary>The copy folder for packed files, with its trailing separator.</summary>
    public static string CopyFolder => Application.TemporaryCachePath + "/Reelbridge_temp/";

    /// <summary>The listing file of packed files in the streaming-assets folder.</summary>
    public static string ListingFile => Application.StreamingAssetsPath + "/_Reelbridge_files.txt";
}
