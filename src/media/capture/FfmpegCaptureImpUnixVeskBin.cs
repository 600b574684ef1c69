using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Unix: one FIFO per source in the temporary-cache folder, made by the "mkfifo" program.</summary>
public sealed class FfmpegCaptureImpUnixVeskBin : FfmpegCaptureImpFifoBase
{
    public FfmpegCaptureImpUnixVeskBin(FfmpegCaptureCommand captureCommand) : base(captureCommand) { }

    protected override string MakeFifo() => UnixNamedPipe.Create();
}
