using System.Collections;
using Orvane;
using Orvane.Platform.Processes;

namespace Reelbridge.Command;

/// <summary>
/// The direct process back-ends: ffmpeg as a child (no shell, no window), standard error read line by
/// line on a named reader thread, "q" on standard input once ffmpeg announced it at stop.
/// A stop waits at most <see cref="QUIT_WAIT_MS"/> after "q", then asks the child to close and waits at
/// most <see cref="CLOSE_WAIT_MS"/>, then kills it, so it never holds the main thread for long.
/// </summary>
public abstract class FfmpegCommandImpVeskBinBase : FfmpegCommandImpBase
{
    /// <summary>Time ffmpeg gets to finish its files after "q".</summary>
    public const int QUIT_WAIT_MS = 1000;
    /// <summary>Time a child gets after the close request before it is killed.</summary>
    public const int CLOSE_WAIT_MS = 500;
    // A killed child is reaped at once; the bound only guards against a stuck system.
    const int KILL_WAIT_MS = 1000;
    // The reader leaves as soon as the child's standard error has ended.
    const int READER_JOIN_MS = 1000;
    const int READ_POLL_MS = 16;
    // A child that closed its standard error is about to exit.
    const int EXIT_AFTER_OUTPUT_MS = 1000;
    const string Q_ANNOUNCEMENT = "Press [q] to stop";

    TextReader? stdErr_;
    Thread? stdErrThread_;
    readonly StdErrLineQueue stdErrList_ = new();
    volatile ChildProcess? process_;
    volatile bool sendQCommand_;
    volatile int returnCode_;

    protected FfmpegCommandImpVeskBinBase(FfmpegCommand commandObj) : base(commandObj) { }

    /// <summary>The program started for a run.</summary>
    protected abstract string ProgramPath { get; }

    /// <summary>Whether the reader leaves at once on <see cref="FfmpegCommandImpBase.LoopExit"/> even with a read pending.</summary>
    protected abstract bool LeavesPendingRead { get; }

    public override bool IsRunning => !LoopExit && IsAlreadyBuild;

    public override int ReturnCode => returnCode_;

    public override string? StdErrLine(List<string> stdErrListForGetLine) => stdErrList_.HandOut(stdErrListForGetLine);

    public override IEnumerator StartFfmpegCoroutine(string options)
    {
        Launch(ParseOptions(options));
        yield break;
    }

    void Launch(string options)
    {
        ChildProcess process;
        try
        {
            // The option line is the child's argument text, split by the runtime's rules; no shell sees it.
            process = ChildProcess.Start(new ChildProcessStart
            {
                Program = ProgramPath,
                ArgumentLine = options,
                Redirect = ChildStreams.Input | ChildStreams.Error,
            });
        }
        catch (ChildProcessStartException e)
        {
            // The run ends at once and reads as failed, so the component can be stopped and started again.
            returnCode_ = FfmpegCommand.RETURN_CODE_NOT_LAUNCHED;
            LoopExit = true;
            Log.Error($"FfmpegCommand \"{CommandObj.Name}\": could not start \"{ProgramPath}\" ({e.Reason}); is ffmpeg installed and on the search path?");
            return;
        }
        process_ = process;
        stdErr_ = process.StandardError;
        stdErrThread_ = new Thread(ReadStdErr) { Name = $"{MediaThreads.COMMAND_PREFIX} stderr {process.Id}", IsBackground = true };
        stdErrThread_.Start();
        CommandObj.StartRoutine(ReturnCodeRoutine(process));
    }

    IEnumerator ReturnCodeRoutine(ChildProcess process)
    {
        while (process_ == process)
        {
            if (process.ExitCode is { } exitCode)
            {
                returnCode_ = exitCode;
                yield break;
            }
            yield return null;
        }
    }

    void ReadStdErr()
    {
        var reader = stdErr_!;
        try
        {
            while (!LoopExit)
            {
                string? line;
                if (LeavesPendingRead)
                {
                    var pending = reader.ReadLineAsync();
                    while (!pending.Wait(READ_POLL_MS))
                        if (LoopExit) return;
                    line = pending.Result;
                }
                else line = reader.ReadLine();

                if (line is null)
                {
                    StoreExitValueAtEndOfOutput();
                    LoopExit = true;
                    break;
                }
                if (line.StartsWith(Q_ANNOUNCEMENT, StringComparison.Ordinal)) sendQCommand_ = true;
                stdErrList_.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or AggregateException)
        {
            LoopExit = true;
        }
    }

    // Whoever sees the run end (IsRunning false) must read its real exit value, not a stale 0:
    // the child closes its standard error a moment before it exits.
    void StoreExitValueAtEndOfOutput()
    {
        if (LoopExit || process_ is not { } process) return;
        // Null when the stop released the child meanwhile; it stores the exit value itself.
        if (process.WaitForExit(EXIT_AFTER_OUTPUT_MS) && process.ExitCode is { } exitCode) returnCode_ = exitCode;
    }

    public override void StopFfmpeg()
    {
        var process = process_;
        if (process is not null)
        {
            EndChild(process);
            returnCode_ = process.ExitCode ?? -1; // -1: it could not be reaped in time
            process_ = null;
        }
        if (stdErrThread_ is { } thread)
        {
            if (!thread.Join(READER_JOIN_MS))
                Log.Warning($"FfmpegCommand \"{CommandObj.Name}\": the standard-error reader did not end in time");
            stdErrThread_ = null;
        }
        // After the reader has left: closes the child's standard streams and its handle now, not at a collection.
        process?.Dispose();
        stdErr_ = null;
        sendQCommand_ = false;
    }

    public override bool RequestFinish()
    {
        if (process_ is not { } process || process.HasExited) return false;
        if (sendQCommand_)
        {
            try
            {
                process.StandardInput.Write('q');
                process.StandardInput.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // ffmpeg closed its input (or the stop released it); the interrupt below asks the same.
            }
        }
        return process.Interrupt();
    }

    public override bool Kill() => process_ is { } process && process.Kill();

    void EndChild(ChildProcess process)
    {
        if (!process.HasExited && sendQCommand_)
        {
            try
            {
                process.StandardInput.Write('q');
                process.StandardInput.Flush();
            }
            catch (IOException)
            {
                // ffmpeg closed its input; the close request below ends it.
            }
            process.WaitForExit(QUIT_WAIT_MS);
        }
        if (!process.HasExited)
        {
            process.Terminate();
            process.WaitForExit(CLOSE_WAIT_MS);
        }
        if (!process.HasExited)
        {
            Log.Warning($"FfmpegCommand \"{CommandObj.Name}\": ffmpeg did not end when asked; killing it");
            process.Kill();
            process.WaitForExit(KILL_WAIT_MS);
        }
    }

    public override void Dispose() => StopFfmpeg();
}
