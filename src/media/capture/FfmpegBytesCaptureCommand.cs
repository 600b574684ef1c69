namespace Reelbridge.Capture;

/// <summary>
/// A capture whose encoded outputs come to the app as byte blocks instead of files: the byte outputs follow the
/// capture inputs and <see cref="FfmpegCaptureCommand.CaptureOptions"/>. The outputs of a run live from its
/// <see cref="ByteStart"/> to the next one or the component's end, so the blocks received stay available after
/// a stop. Main thread.
/// </summary>
public class FfmpegBytesCaptureCommand : FfmpegCaptureCommand, FfmpegBytesOutputs.IOutputControl
{
    /// <summary>One entry per byte output: its ffmpeg output options (a format that can go to a pipe).</summary>
    public string[] OutputOptions = { "" };
    /// <summary>Bytes each byte output may hold that the app has not taken; a full output makes ffmpeg wait.</summary>
    public long OutputQueueBytes = FfmpegBytesOutputs.DEFAULT_MAX_QUEUED_BYTES;
    FfmpegBytesOutputs? bytesOutputs_;

    protected override void ByteStart()
    {
        if (bytesOutputs_ is not null)
        {
            bytesOutputs_.Dispose();
            bytesOutputs_ = null;
        }
        if (OutputOptions.Length == 0) return;
        bytesOutputs_ = FfmpegBytesOutputs.GetNewInstance(OutputOptions, this);
        bytesOutputs_.MaxQueuedBytes = OutputQueueBytes;
        RunOptions += bytesOutputs_.BuildAndStart();
    }

    protected override void OnDestroy()
    {
        // The run stops first, so the readers see the end of ffmpeg's outputs before they are let go.
        base.OnDestroy();
        bytesOutputs_?.Dispose();
        bytesOutputs_ = null;
    }

    /// <summary>The oldest block received on output outputNo; null without byte outputs or when none waits.</summary>
    public virtual byte[]? GetOutputBytes(int outputNo) => bytesOutputs_?.GetOutputBytes(outputNo);

    public virtual int OutputOptionsCount => OutputOptions.Length;

    /// <summary>The byte outputs of the current (or last) run; null before the first.</summary>
    public FfmpegBytesOutputs? BytesOutputs => bytesOutputs_;
}
