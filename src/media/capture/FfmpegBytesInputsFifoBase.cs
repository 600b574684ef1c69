using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// The FIFO byte inputs (Android and Unix): one FIFO per input of the run's kind; each writer opens it, writes the
/// queued blocks and deletes it however it ended; a broken pipe stops the inputs. Writers still blocked in their
/// opens are released by a stop.
/// </summary>
public abstract class FfmpegBytesInputsFifoBase : FfmpegBytesInputs
{
    readonly FifoRun fifos_ = new();
    readonly FifoKind kind_;

    protected FfmpegBytesInputsFifoBase(string[] inputOptions, FfmpegCommand? command, FifoKind kind) : base(inputOptions, command) =>
        kind_ = kind;

    protected override string GenerateFileName() => fifos_.AddWriter(kind_.Make());

    protected override void Write(string pipeFileName, int streamId) =>
        fifos_.Write(pipeFileName, stream => StreamWrite(stream, streamId), _ => IsStop = true);

    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
