namespace Orvane.Platform.Ffmpegkit;

/// <summary>Signals the library can be told to leave alone, with their Linux numbers.</summary>
public enum Signal
{
    /// <summary>Interrupt.</summary>
    SIGINT = 2,
    /// <summary>Quit.</summary>
    SIGQUIT = 3,
    /// <summary>Broken pipe.</summary>
    SIGPIPE = 13,
    /// <summary>Termination request.</summary>
    SIGTERM = 15,
    /// <summary>CPU time limit exceeded.</summary>
    SIGXCPU = 24,
}
