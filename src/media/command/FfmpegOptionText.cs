namespace Reelbridge.Command;

/// <summary>
/// The rules every back-end applies to an option line before it runs: the data-folder placeholders,
/// then line continuations of shells and of the command prompt, then the remaining line breaks.
/// The streaming-assets placeholder is left to the caller, since back-ends treat it differently.
/// </summary>
public static class FfmpegOptionText
{
    /// <summary>The line with the data folders filled in and its line breaks turned into blanks.</summary>
    public static string ApplyLineRules(string options, string persistentDataPath, string temporaryCachePath) =>
        options
            .Replace(FfmpegPath.PERSISTENT_DATA_PATH, persistentDataPath)
            .Replace(FfmpegPath.TEMPORARY_CACHE_PATH, temporaryCachePath)
            .Replace("\r\n", "\n")
            .Replace("\\\n", " ")
            .Replace("^\n", " ")
            .Replace("\n", " ");

    /// <summary>Same, with the engine's folders.</summary>
    public static string ApplyLineRules(string options) =>
        ApplyLineRules(options, Orvane.Application.PersistentDataPath, Orvane.Application.TemporaryCachePath);
}
