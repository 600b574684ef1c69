using System.Collections.Concurrent;
using System.Text;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Runs one session as a child process (no shell) on a named thread: gathers standard error (and, for
/// ffprobe, standard output) into the session's output, has ffmpeg's statistics reported through a
/// <see cref="ProgressPipe"/>, and records the exit value. A cancel interrupts the child and kills it if
/// it has not ended in time.
/// </summary>
sealed class SessionRunner
{
    // How long an interrupted ffmpeg may take to finish its files before it is killed.
    const int CANCEL_GRACE_MS = 2000;
    const int READ_BUFFER_CHARS = 4096;

    static readonly ConcurrentDictionary<long, SessionRunner> active_ = new();

    readonly Session session_;
    readonly bool captureStdout_;
    readonly Thread thread_;
    readonly object lock_ = new();
    ChildProcess? process_;
    bool cancelRequested_;
    bool forceStop_;
    Timer? killTimer_;

    SessionRunner(Session session, bool captureStdout)
    {
        session_ = session;
        captureStdout_ = captureStdout;
        thread_ = new Thread(Run) { Name = $"{FFmpegKitThreads.PREFIX} session {session.getSessionId()}", IsBackground = true };
    }

    /// <summary>Number of sessions whose child has not been reaped yet.</summary>
    internal static int ActiveCount => active_.Count;

    internal static SessionRunner Start(Session session, bool captureStdout)
    {
        var runner = new SessionRunner(session, captureStdout);
        active_[session.getSessionId()] = runner;
        runner.thread_.Start();
        return runner;
    }

    internal void Join() => thread_.Join();

    internal static void Cancel(long sessionId)
    {
        if (active_.TryGetValue(sessionId, out var runner)) runner.CancelRun();
    }

    internal static void CancelAll()
    {
        foreach (var runner in active_.Values) runner.CancelRun();
    }

    internal static void SetForceStop(long sessionId)
    {
        if (!active_.TryGetValue(sessionId, out var runner)) return;
        lock (runner.lock_) runner.forceStop_ = true;
    }

    void CancelRun()
    {
        lock (lock_)
        {
            cancelRequested_ = true;
            if (process_ is not { } process) return;
            if (forceStop_)
            {
                process.Kill();
                return;
            }
            process.Interrupt();
            killTimer_ ??= new Timer(_ => KillIfRunning(), null, CANCEL_GRACE_MS, Timeout.Infinite);
        }
    }

    void KillIfRunning()
    {
        lock (lock_)
        {
            process_?.Kill();
        }
    }

    void Run()
    {
        try
        {
            RunSession();
        }
        catch (Exception e)
        {
            // Nothing may escape the session's thread: it would end the process. The session reads as failed.
            Log.Exception(e, $"FFmpegKit session {session_.getSessionId()}");
            if (session_.isRunning()) session_.MarkFailed(e.Message);
        }
        finally
        {
            active_.TryRemove(session_.getSessionId(), out _);
        }
    }

    void RunSession()
    {
        lock (lock_)
        {
            if (cancelRequested_)
            {
                session_.MarkCompleted(ReturnCode.CANCEL);
                return;
            }
        }
        var progress = session_ is FFmpegSession ffmpeg ? ProgressPipe.TryOpen(ffmpeg) : null;
        int? exitValue;
        string? failReason;
        try
        {
            exitValue = RunChild(progress?.Url, out failReason);
        }
        finally
        {
            // Before the session reads as ended, so its last statistics are in and its reader is gone by then.
            progress?.Close();
        }
        if (exitValue is { } value) session_.MarkCompleted(value);
        else
        {
            // Logged once the session reads as failed, so a reader of the log never finds it still "created".
            session_.MarkFailed(failReason!);
            Log.Error(failReason!);
        }
    }

    /// <summary>The child's exit value, or null and the reason when it could not be started.</summary>
    int? RunChild(string? progressUrl, out string? failReason)
    {
        failReason = null;
        ChildProcess process;
        lock (lock_)
        {
            if (cancelRequested_) return ReturnCode.CANCEL;
            try
            {
                process = ChildProcess.Start(MakeStart(progressUrl));
            }
            catch (ChildProcessStartException e)
            {
                failReason = $"FFmpegKit: \"{session_.Program}\" could not be started ({e.Reason}); " +
                             $"is it installed and on the search path?";
                return null;
            }
            process_ = process;
        }
        session_.MarkRunning();

        Thread? stdoutThread = null;
        Task? discardTask = null;
        if (captureStdout_)
        {
            stdoutThread = new Thread(() => Gather(process.StandardOutput, wholeLines: true))
            {
                Name = $"{FFmpegKitThreads.PREFIX} session {session_.getSessionId()} stdout",
                IsBackground = true,
            };
            stdoutThread.Start();
        }
        else discardTask = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        Gather(process.StandardError, wholeLines: captureStdout_);
        stdoutThread?.Join();
        if (discardTask is not null) WaitQuietly(discardTask);
        // Both streams have ended, so the child is gone or about to be; the wait is on the session's own thread.
        process.WaitForExit(Timeout.Infinite);
        var exitValue = process.ExitCode ?? ReturnCode.CANCEL;
        lock (lock_)
        {
            process_ = null;
            killTimer_?.Dispose();
            killTimer_ = null;
        }
        process.Dispose();
        return exitValue;
    }

    ChildProcessStart MakeStart(string? progressUrl)
    {
        var arguments = new List<string>();
        // A global option, so it may stand first; the session's own arguments stay as given.
        if (progressUrl is not null)
        {
            arguments.Add("-progress");
            arguments.Add(progressUrl);
        }
        arguments.AddRange(session_.getArguments());
        // A file left from an earlier data folder that is gone would only make fontconfig complain.
        var environment = new Dictionary<string, string>();
        if (FontConfigFile.CurrentPath is { } fontConfig && File.Exists(fontConfig)) environment["FONTCONFIG_FILE"] = fontConfig;
        return new ChildProcessStart
        {
            Program = session_.Program,
            Arguments = arguments,
            // Input kept open and unused, so ffmpeg never reads the app's own terminal.
            Redirect = ChildStreams.Input | ChildStreams.Output | ChildStreams.Error,
            Environment = environment,
        };
    }

    void Gather(StreamReader reader, bool wholeLines)
    {
        var buffer = new char[READ_BUFFER_CHARS];
        // Where both streams feed one output, text goes in whole lines, so that the other stream's lines
        // never land inside one of these (a cut-up report line cannot be parsed). Alone, standard error
        // goes in as it comes: a prompt without a line end must show.
        var pending = new StringBuilder();
        try
        {
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (!wholeLines)
                {
                    session_.addLog(new string(buffer, 0, n));
                    continue;
                }
                var lastEnd = Array.FindLastIndex(buffer, n - 1, n, c => c is '\r' or '\n');
                if (lastEnd < 0) pending.Append(buffer, 0, n);
                else
                {
                    pending.Append(buffer, 0, lastEnd + 1);
                    session_.addLog(pending.ToString());
                    pending.Clear().Append(buffer, lastEnd + 1, n - lastEnd - 1);
                }
            }
        }
        catch (IOException)
        {
            // The pipe broke because the child died; what was read is kept.
        }
        if (pending.Length > 0) session_.addLog(pending.ToString());
    }

    static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // Standard output broke with the child; nothing of it is needed.
        }
    }
}
