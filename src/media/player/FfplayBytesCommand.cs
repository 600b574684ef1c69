using System.Collections;
using Reelbridge.Capture;

namespace Reelbridge.Player;

/// <summary>
/// An ffplay player fed with bytes the application hands over piece by piece, through one byte-input pipe
/// per playback. Bytes given while no playback has a live pipe (before the first start, after an end or a
/// <see cref="Dispose"/>) wait for the next playback's pipe and go in first, in the order given. Main thread.
/// </summary>
public class FfplayBytesCommand : FfplayCommand, FfmpegBytesInputs.IInputControl
{
    FfmpegBytesInputs? bytesInputs_;
    string fileName_ = "";
    int pipeOfPlayback_ = -1;
    // Numbers the pipes made, so an end of input asked for one pipe never closes the next.
    int pipeNumber_;
    readonly List<byte[]> waiting_ = [];

    /// <summary>Queues the bytes for the player; only input 0 exists.</summary>
    /// <exception cref="ArgumentException">inputNo is not 0.</exception>
    public virtual void AddInputBytes(byte[] bytes, int inputNo = 0)
    {
        if (inputNo != 0) throw new ArgumentException("inputNo must be 0.", nameof(inputNo));
        if (LivePipe is { } inputs) inputs.AddInputBytes(bytes, 0);
        else waiting_.Add(bytes);
    }

    /// <summary>Whether everything handed over has been written into a pipe (true when nothing was given).</summary>
    public virtual bool InputBytesIsEmpty => waiting_.Count == 0 && (bytesInputs_ is null || bytesInputs_.IsEmpty);

    /// <summary>
    /// No more bytes will come: the pipe is closed once what was handed over is written, so the player plays
    /// to the end of what it got and ends. Without a live pipe this is for the next playback's.
    /// </summary>
    public void EndInput() => StartRoutine(EndInputWhenWritten(LivePipe is not null ? pipeNumber_ : pipeNumber_ + 1));

    IEnumerator EndInputWhenWritten(int pipe)
    {
        while (pipeNumber_ < pipe || (pipeNumber_ == pipe && bytesInputs_ is { } inputs && (waiting_.Count > 0 || !inputs.IsEmpty))) yield return null;
        if (pipeNumber_ == pipe) CloseInput();
    }

    // The pipe of a playback that is still to take bytes; null once it ended or was stopped.
    FfmpegBytesInputs? LivePipe => bytesInputs_ is { } inputs && pipeOfPlayback_ == CurrentId && PlaybackTakesInput ? inputs : null;

    /// <summary>The pipe of the current playback: made on the first call of each playback (so a new playback never reuses a deleted pipe).</summary>
    protected override string GetFileName()
    {
        if (bytesInputs_ is not null && pipeOfPlayback_ == CurrentId) return fileName_;
        // A pipe still open belongs to the playback before: it closes with what it holds.
        if (bytesInputs_ is not null) CloseInput();
        var inputs = FfmpegBytesInputs.GetNewInstanceForFfplay();
        fileName_ = inputs.StartForFfplay();
        bytesInputs_ = inputs;
        pipeOfPlayback_ = CurrentId;
        pipeNumber_++;
        foreach (var block in waiting_) inputs.AddInputBytes(block, 0);
        waiting_.Clear();
        return fileName_;
    }

    protected override void OnPlaybackEnded() => CloseInput();

    // The stop goes first: the input's end then reads as the stop it is, not as media cut short.
    public override void Dispose()
    {
        base.Dispose();
        CloseInput();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CloseInput();
        waiting_.Clear();
    }

    void CloseInput()
    {
        bytesInputs_?.Dispose();
        bytesInputs_ = null;
    }
}
