namespace Orvane.Platform.Ffmpegkit;

/// <summary>Life stages of a session; CREATED and RUNNING mean the session has not ended.</summary>
public enum SessionState
{
    /// <summary>Made, child process not started yet.</summary>
    CREATED,
    /// <summary>The child process runs.</summary>
    RUNNING,
    /// <summary>The child process could not be started; no return code.</summary>
    FAILED,
    /// <summary>The child process ended; its return code is set.</summary>
    COMPLETED,
}
