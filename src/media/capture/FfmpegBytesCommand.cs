using System.Collections;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// A command whose inputs and outputs can be byte streams: the app queues blocks for each input and takes
/// blocks from each output. The line is: byte inputs, then <see cref="FfmpegCommand.Options"/> (further
/// inputs, filters, file outputs), then byte outputs. Main thread.
/// At stop the inputs close first, so ffmpeg sees their end and finishes, and the outputs are drained
/// until ffmpeg has stopped; no wait at stop is unbounded.
/// </summary>
public class FfmpegBytesCommand : FfmpegCommand, FfmpegBytesInputs.IInputControl, FfmpegBytesInputs.IInputEnding, FfmpegBytesOutputs.IOutputControl
{
    /// <summary>One entry per byte input: that input's ffmpeg options (format, rate, size...).</summary>
    public string[] InputOptions = [];
    /// <summary>One entry per byte output: that output's ffmpeg options (format, codec...).</summary>
    public string[] OutputOptions = [];
    /// <summary>
    /// Bytes each byte output may hold that the app has not taken; a full output stops reading its pipe, so
    /// ffmpeg waits instead of the queue growing without bound.
    /// </summary>
    public long OutputQueueBytes = FfmpegBytesOutputs.DEFAULT_MAX_QUEUED_BYTES;
    FfmpegBytesInputs? bytesInputs_;
    FfmpegBytesOutputs? bytesOutputs_;
    bool inputEnding_;

    protected override void Build()
    {
        RunOptions = "";
        inputEnding_ = false;
        if (InputOptions.Length > 0)
        {
            bytesInputs_ = FfmpegBytesInputs.GetNewInstance(InputOptions, this);
            RunOptions += bytesInputs_.BuildAndStart();
        }
        RunOptions += Options;
        if (OutputOptions.Length > 0)
        {
            bytesOutputs_ = FfmpegBytesOutputs.GetNewInstance(OutputOptions, this);
            bytesOutputs_.MaxQueuedBytes = OutputQueueBytes;
            RunOptions += bytesOutputs_.BuildAndStart();
        }
        IsFinishedBuild = true;
    }

    // Before ffmpeg is stopped: closing the inputs lets it see their end and finish its outputs.
    protected override void Clean() => bytesInputs_?.Dispose();

    // After ffmpeg stopped: the readers have seen the end of every output by now (or are released).
    protected override void CleanBuf() => bytesOutputs_?.Dispose();

    /// <summary>
    /// Queues a block for input inputNo through a routine whose first step runs now: with the pipes made the
    /// block is queued before the call returns, else it waits, checking once per frame, for the next build.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">inputNo names no entry of <see cref="InputOptions"/>.</exception>
    /// <exception cref="InvalidOperationException">ffmpeg of the current run no longer runs: nothing would read the block.</exception>
    public virtual void AddInputBytes(byte[] bytes, int inputNo)
    {
        if ((uint)inputNo >= (uint)InputOptions.Length)
            throw new ArgumentOutOfRangeException(nameof(inputNo), inputNo,
                $"FfmpegBytesCommand \"{Name}\" has {InputOptions.Length} byte input(s)");
        if (IsAlreadyStart && !IsRunning)
            throw new InvalidOperationException($"FfmpegBytesCommand \"{Name}\": ffmpeg no longer runs (exit code {ReturnCode}); the block is refused (start the command again first)");
        StartRoutine(AddInputBytesRoutine(bytes, inputNo));
    }

    IEnumerator AddInputBytesRoutine(byte[] bytes, int inputNo)
    {
        // Disposed inputs belong to a stopped run: the block waits for the next one, as before any build.
        while (bytesInputs_ is null || bytesInputs_.IsDisposed) yield return null;
        bytesInputs_.AddInputBytes(bytes, inputNo);
    }

    /// <summary>Routine started here: once the current run's queues are empty, its input pipes close (ffmpeg sees their end).</summary>
    public void EndInputBytes()
    {
        if (inputEnding_) return;
        inputEnding_ = true;
        StartRoutine(EndInputRoutine());
    }

    IEnumerator EndInputRoutine()
    {
        while (bytesInputs_ is { IsDisposed: false, IsEmpty: false }) yield return null;
        bytesInputs_?.Dispose();
    }

    /// <summary>True once the inputs were ended (or the run stopped) and every writer has closed its pipe.</summary>
    public bool InputBytesIsClosed => bytesInputs_ is null || (bytesInputs_.IsDisposed && !bytesInputs_.WritersRunning);

    /// <summary>True without pipes, else whether the pipes' queues are empty (blocks waiting in routines do not count).</summary>
    public virtual bool InputBytesIsEmpty => bytesInputs_ is null || bytesInputs_.IsEmpty;

    /// <summary>The oldest block received on output outputNo; null without byte outputs or when none waits.</summary>
    public virtual byte[]? GetOutputBytes(int outputNo) => bytesOutputs_?.GetOutputBytes(outputNo);

    public virtual int OutputOptionsCount => OutputOptions.Length;

    /// <summary>Bytes waiting in byte output outputNo of the current (or last) run; 0 without byte outputs.</summary>
    public long BytesOutputsQueued(int outputNo) => bytesOutputs_?.QueuedBytes(outputNo) ?? 0;
}
