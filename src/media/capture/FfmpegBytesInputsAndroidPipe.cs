using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Android: one FIFO per input in the app's data folder (the folder looked up for every pipe). A stop does
/// not wait for the writers: they end by themselves within a block, and those still blocked in their opens
/// are released; each deletes its FIFO.
/// </summary>
public sealed class FfmpegBytesInputsAndroidPipe : FfmpegBytesInputs
{
    readonly FifoRun fifos_ = new();

    public FfmpegBytesInputsAndroidPipe(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command) { }

    protected override string GenerateFileName() => fifos_.AddWriter(AndroidNamedPipe.Create());

    protected override void DisposeThreads() { }

    protected override void Write(string pipeFileName, int streamId) =>
        fifos_.Write(pipeFileName, stream => StreamWrite(stream, streamId), _ => IsStop = true);

    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
