/*
 * Connects the base class's reader threads to FIFOs through one FifoRun, which registers each path
 * before its reader starts and is used again at a stop.
 */
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Unix: one FIFO per output in the temporary-cache folder, made by the "mkfifo" program.</summary>
public sealed class FfmpegBytesOutputsUnixVeskBin : FfmpegBytesOutputs
{
    readonly FifoRun fifos_ = new();

    public FfmpegBytesOutputsUnixVeskBin(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command) { }

    protected override string GenerateFileName() => fifos_.AddReader(UnixNamedPipe.Create());

    /// <summary>
    /// IsEnd is passed as a delegate, so each call sees the current flag.
    /// </summary>
    protected override void Read(string pipeFileName, int streamId) =>
        fifos_.Read(pipeFileName, () => IsEnd, stream => StreamRead(stream, streamId), Fifo.MAX_PIPE_BUFFER_BYTES);

    /// <summary>
    /// Dispose sets IsEnd first, so StreamRead exits at once if a released open still yields a
    /// stream.
    /// </summary>
    protected override void ReleaseBlockedEnds() => fifos_.ReleaseWaiting();
}
