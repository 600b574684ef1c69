using System.Collections.Concurrent;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>Library-wide look-ups and settings.</summary>
public static class FFmpegKitConfig
{
    static readonly ConcurrentDictionary<Signal, bool> ignoredSignals_ = new();

    /// <summary>The session with that id, or null when the library does not know it.</summary>
    public static Session? getSession(long sessionId) => SessionHistory.Find(sessionId);

    /// <summary>The sessions the library still knows, oldest first.</summary>
    public static List<Session> getSessions() => SessionHistory.All();

    /// <summary>Number of sessions whose child process has not ended and been reaped.</summary>
    public static int getActiveSessionCount() => SessionRunner.ActiveCount;

    /// <summary>
    /// Keeps the library from handling a signal. Recorded only: every session is a child process
    /// that sets up its own signal handling.
    /// </summary>
    public static void ignoreSignal(Signal signal) => ignoredSignals_[signal] = true;

    /// <summary>The signals passed to <see cref="ignoreSignal"/> so far.</summary>
    public static IReadOnlyCollection<Signal> getIgnoredSignals() => [.. ignoredSignals_.Keys];

    /// <summary>
    /// Sets the folders ffmpeg's text filters search for fonts, with optional family aliases, for every
    /// session started afterwards. The context argument is accepted for the call's shape and not used.
    /// </summary>
    public static void setFontDirectoryList(object? context, IList<string> fontDirectoryList,
        IDictionary<string, string>? fontNameMapping) =>
        FontConfigFile.Write(Path.Combine(Application.TemporaryCachePath, "ffmpegkit"), fontDirectoryList, fontNameMapping);

    /// <summary>Same as <see cref="setFontDirectoryList"/> with one folder.</summary>
    public static void setFontDirectory(object? context, string fontDirectoryPath, IDictionary<string, string>? fontNameMapping) =>
        setFontDirectoryList(context, [fontDirectoryPath], fontNameMapping);

    /// <summary>The fontconfig file handed to new sessions, or null before any font folders were set.</summary>
    public static string? getFontconfigFile() => FontConfigFile.CurrentPath;

    /// <summary>How many ended sessions the library remembers.</summary>
    public static int getSessionHistorySize() => SessionHistory.HISTORY_SIZE;

    // Every engine start: ended sessions, ignored signals and the font configuration are forgotten.
    internal static void Reset()
    {
        SessionHistory.ForgetEnded();
        ignoredSignals_.Clear();
        FontConfigFile.Clear();
    }

    /// <summary>Splits a command text into arguments: blanks separate, quotes group and are dropped.</summary>
    public static string[] parseArguments(string command) => CommandArguments.Parse(command);
}
