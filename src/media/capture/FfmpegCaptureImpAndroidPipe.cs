using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Android: one FIFO per source in the app's data folder, mode 0777.</summary>
public sealed class FfmpegCaptureImpAndroidPipe : FfmpegCaptureImpFifoBase
{
    readonly string dataDir_;

    public FfmpegCaptureImpAndroidPipe(FfmpegCaptureCommand captureCommand) : base(captureCommand) =>
        dataDir_ = AndroidNamedPipe.DataDir;

    protected override string MakeFifo() => AndroidNamedPipe.Create(dataDir_);
}
