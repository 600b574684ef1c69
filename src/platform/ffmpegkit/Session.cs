using System.Text;
using System.Threading;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// One run of ffmpeg or ffprobe: id, arguments, state, the output text gathered so far, and the
/// return code once it has ended. Readable from any thread.
/// </summary>
public abstract class Session
{
    static long nextSessionId_;

    readonly object lock_ = new();
    readonly StringBuilder output_ = new();
    // Callers poll the whole output every frame; it is only rebuilt when text was added.
    string? outputCache_;
    readonly long sessionId_;
    readonly string[] arguments_;
    SessionState state_ = SessionState.CREATED;
    ReturnCode? returnCode_;
    string? failStackTrace_;

    /// <summary>Makes a session in the CREATED state with a new id.</summary>
    protected Session(string[] arguments)
    {
        sessionId_ = Interlocked.Increment(ref nextSessionId_);
        arguments_ = arguments;
    }

    /// <summary>The program the session runs ("ffmpeg" or "ffprobe").</summary>
    public abstract string Program { get; }

    /// <summary>Unique 64-bit id, usable with the config look-up and the native functions.</summary>
    public long getSessionId() => sessionId_;

    /// <summary>The program arguments.</summary>
    public string[] getArguments() => (string[])arguments_.Clone();

    /// <summary>The arguments joined by blanks.</summary>
    public string getCommand() => string.Join(' ', arguments_);

    /// <summary>Current state.</summary>
    public SessionState getState()
    {
        lock (lock_) return state_;
    }

    /// <summary>Null until the session has ended, then the exit value.</summary>
    public ReturnCode? getReturnCode()
    {
        lock (lock_) return returnCode_;
    }

    /// <summary>All output text so far; it only grows at its end.</summary>
    public string getOutput()
    {
        lock (lock_) return outputCache_ ??= output_.ToString();
    }

    /// <summary>Why the session failed to start, or null.</summary>
    public string? getFailStackTrace()
    {
        lock (lock_) return failStackTrace_;
    }

    /// <summary>Appends text to the output, as the library's log callback does.</summary>
    public void addLog(string text)
    {
        lock (lock_)
        {
            output_.Append(text);
            outputCache_ = null;
        }
    }

    /// <summary>True while CREATED or RUNNING.</summary>
    public bool isRunning()
    {
        var s = getState();
        return s == SessionState.CREATED || s == SessionState.RUNNING;
    }

    internal void MarkRunning()
    {
        lock (lock_) state_ = SessionState.RUNNING;
    }

    internal void MarkCompleted(int exitValue)
    {
        lock (lock_)
        {
            returnCode_ = new ReturnCode(exitValue);
            state_ = SessionState.COMPLETED;
        }
    }

    internal void MarkFailed(string reason)
    {
        lock (lock_)
        {
            output_.Append(reason).Append('\n');
            outputCache_ = null;
            failStackTrace_ = reason;
            state_ = SessionState.FAILED;
        }
    }
}
