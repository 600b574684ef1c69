namespace Reelbridge.App;

/// <summary>The process exit codes, so unattended runs can tell the failures apart.</summary>
internal static class ExitCodes
{
    /// <summary>The session ran (or the demo or scene ended) as asked.</summary>
    public const int Ok = 0;

    /// <summary>The engine, the first scene or the screenshot failed.</summary>
    public const int Failed = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;

    /// <summary>A patch message box waited longer than --patch-timeout; no result was sent.</summary>
    public const int PatchBoxUnanswered = 3;

    /// <summary>--frames or --seconds ended the run before the start-up reached the content scene.</summary>
    public const int StartupUnfinished = 4;
}
