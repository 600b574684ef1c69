using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Unix: one FIFO per input in the temporary-cache folder, made by the "mkfifo" program. A stop releases
/// writers still blocked in their opens and waits (bounded) for every writer.
/// </summary>
public sealed class FfmpegBytesInputsUnixVeskBin : FfmpegBytesInputs
{
    readonly FifoRun fifos_ = new();

    public FfmpegBytesInputsUnixVeskBin(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command) { }

    protected override string GenerateFileName() => fifos_.AddWriter(UnixNamedPipe.Create());

    protected override void Write(string pipeFileName, int streamId) =>
        fifos_.Write(pipeFileName, stream => StreamWrite(stream, streamId), _ => IsStop = true);

    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
