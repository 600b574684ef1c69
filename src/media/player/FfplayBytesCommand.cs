using System.Collections;
using Orvane;
using Reelbridge.Capture;

namespace Reelbridge.Player;

/// <summary>
/// An ffplay player fed with bytes the application hands over piece by piece, through one byte-input pipe
/// per playback. Bytes given before a playback starts wait for its pipe and go in, in the order given; once a
/// playback has ended, or after <see cref="Dispose"/>, bytes are refused until the next <see cref="FfplayCommand.Play"/>.
/// Main thread.
/// </summary>
public class FfplayBytesCommand : FfplayCommand, FfmpegBytesInputs.IInputControl
{
    FfmpegBytesInputs? bytesInputs_;
    string fileName_ = "";
    int pipeOfPlayback_ = -1;
    // Counts the playbacks whose input was closed: blocks still waiting for a pipe belong to the playback they were given for.
    int inputGeneration_;
    bool inputClosed_;
    int waitingBlocks_;

    /// <summary>Queues the bytes for the player; only input 0 exists.</summary>
    /// <exception cref="ArgumentException">inputNo is not 0.</exception>
    /// <exception cref="InvalidOperationException">the playback these bytes would go to has ended or was stopped.</exception>
    public virtual void AddInputBytes(byte[] bytes, int inputNo = 0)
    {
        if (inputNo != 0) throw new ArgumentException("inputNo must be 0.", nameof(inputNo));
        if (inputClosed_)
            throw new InvalidOperationException($"FfplayBytesCommand \"{Name}\": the playback has ended; bytes are taken again after the next Play");
        StartRoutine(AddInputBytesRoutine(bytes, inputGeneration_));
    }

    IEnumerator AddInputBytesRoutine(byte[] bytes, int generation)
    {
        waitingBlocks_++;
        try
        {
            while (bytesInputs_ is null)
            {
                if (generation != inputGeneration_) yield break;
                yield return null;
            }
            if (generation == inputGeneration_) bytesInputs_.AddInputBytes(bytes, 0);
        }
        finally
        {
            waitingBlocks_--;
        }
    }

    /// <summary>True when there is no byte input, else whether everything handed over has been written into the pipe.</summary>
    public virtual bool InputBytesIsEmpty => bytesInputs_ is null || bytesInputs_.IsEmpty;

    /// <summary>
    /// No more bytes will come: the pipe is closed once what was handed over is written, so the player plays
    /// to the end of what it got and ends. Later bytes are refused until the next playback.
    /// </summary>
    public void EndInput() => StartRoutine(EndInputWhenWritten(inputGeneration_));

    IEnumerator EndInputWhenWritten(int generation)
    {
        // Blocks still waiting for the pipe, or queued and not yet written, go in first.
        while (generation == inputGeneration_ && (waitingBlocks_ > 0 || bytesInputs_ is null || !bytesInputs_.IsEmpty)) yield return null;
        if (generation == inputGeneration_) CloseInput();
    }

    /// <summary>The pipe of the current playback: made on the first call of each playback (so a new playback never reuses a deleted pipe).</summary>
    protected override string GetFileName()
    {
        if (bytesInputs_ is not null && pipeOfPlayback_ == CurrentId) return fileName_;
        // A pipe still open belongs to the playback before: it closes, with what waits for it. Blocks given
        // since the last close wait for this playback's pipe.
        if (bytesInputs_ is not null) CloseInput();
        inputClosed_ = false;
        bytesInputs_ = FfmpegBytesInputs.GetNewInstanceForFfplay();
        fileName_ = bytesInputs_.StartForFfplay();
        pipeOfPlayback_ = CurrentId;
        return fileName_;
    }

    protected override void OnPlaybackEnded() => CloseInput();

    public override void Dispose()
    {
        CloseInput();
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CloseInput();
    }

    void CloseInput()
    {
        if (bytesInputs_ is { } inputs)
        {
            inputs.Dispose();
            bytesInputs_ = null;
        }
        inputGeneration_++;
        inputClosed_ = true;
    }
}
