using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Android: one FIFO per output in the app's data folder (the folder looked up for every pipe).</summary>
public sealed class FfmpegBytesOutputsAndroidPipe : FfmpegBytesOutputs
{
    readonly FifoRun fifos_ = new();

    public FfmpegBytesOutputsAndroidPipe(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command) { }

    protected override string GenerateFileName() => fifos_.AddReader(AndroidNamedPipe.Create());

    protected override void Read(string pipeFileName, int streamId) =>
        fifos_.Read(pipeFileName, () => IsEnd, stream => StreamRead(stream, streamId), Fifo.MAX_PIPE_BUFFER_BYTES);

    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
