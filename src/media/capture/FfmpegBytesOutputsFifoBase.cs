using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// The FIFO byte outputs (Android and Unix): one FIFO per output of the run's kind, read to its end with the largest
/// pipe buffer and deleted however it ended. Readers still blocked in their opens are released by a stop.
/// </summary>
public abstract class FfmpegBytesOutputsFifoBase : FfmpegBytesOutputs
{
    readonly FifoRun fifos_ = new();
    readonly FifoKind kind_;

    protected FfmpegBytesOutputsFifoBase(string[] outputOptions, FfmpegCommand? command, FifoKind kind) : base(outputOptions, command) =>
        kind_ = kind;

    protected override string GenerateFileName() => fifos_.AddReader(kind_.Make());

    protected override void Read(string pipeFileName, int streamId) =>
        fifos_.Read(pipeFileName, () => IsEnd, stream => StreamRead(stream, streamId), Fifo.MAX_PIPE_BUFFER_BYTES);

    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
