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

    /// <summary>
    /// Why <paramref name="path"/> cannot be carried in double quotes through an option line, or null. Every
    /// back-end splits a line with double quotes grouping, and none lets a quote inside them stand for itself
    /// (the process back-ends read a backslash before a quote as its escape, so a closing backslash would
    /// swallow the closing quote); line breaks turn into blanks before the split. Any of these would split
    /// the path or merge it with the options after it, so such a path is refused, never passed.
    /// </summary>
    public static string? PathFault(string path)
    {
        if (path.Contains('"')) return $"the path \"{path}\" holds a double quote";
        if (path.Any(char.IsControl)) return $"the path \"{path}\" holds a control character";
        if (path.EndsWith('\\')) return $"the path \"{path}\" ends in a backslash";
        return null;
    }

    /// <summary>
    /// The path in double quotes, as one argument of an option line; a path that no line can carry
    /// (<see cref="PathFault"/>) throws an <see cref="System.ArgumentException"/> that names it.
    /// </summary>
    public static string QuotePath(string path) =>
        PathFault(path) is { } fault
            ? throw new System.ArgumentException($"{fault}, which an ffmpeg option line cannot carry")
            : "\"" + path + "\"";
}
