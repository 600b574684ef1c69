namespace Reelbridge.Pipes;

/// <summary>
/// The names of every pipe and runner file of the media package: "Reelbridge_" and a new GUID in its
/// 36-character hyphenated lower-case form. Names are never reused.
/// </summary>
public static class PipeNames
{
    public const string PREFIX = "Reelbridge_";

    /// <summary>Where Windows named pipes live; ffmpeg opens them by this path.</summary>
    public const string WINDOWS_PIPE_FOLDER = @"\\.\pipe\";

    /// <summary>A fresh name: "Reelbridge_" and a GUID.</summary>
    public static string NewName() => PREFIX + Guid.NewGuid().ToString("D");

    /// <summary>A fresh name in a folder ("folder/Reelbridge_GUID").</summary>
    public static string NewPathIn(string folder) => folder + "/" + NewName();

    /// <summary>A fresh Windows named-pipe path ("\\.\pipe\Reelbridge_GUID").</summary>
    public static string NewWindowsPipePath() => WINDOWS_PIPE_FOLDER + NewName();

    /// <summary>A runner file of one launch: "folder/Reelbridge_" + id + suffix.</summary>
    public static string LaunchFilePath(string folder, string id, string suffix) => folder + "/" + PREFIX + id + suffix;
}
