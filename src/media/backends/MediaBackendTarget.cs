namespace Reelbridge.Backends;

/// <summary>The back-end family actually created, resolved once from the setting and the platform.</summary>
public enum MediaBackendTarget
{
    /// <summary>Android: library sessions and FIFOs in the app's data folder.</summary>
    Android,
    /// <summary>Unix: child processes and FIFOs made by the "mkfifo" program.</summary>
    Unix,
    /// <summary>Windows: the shipped programs started directly, Windows named pipes.</summary>
    WindowsDirect,
}
