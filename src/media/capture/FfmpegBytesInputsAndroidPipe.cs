using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Android: one FIFO per input in the app's data folder (the folder looked up for every pipe). A stop does
/// not wait for the writers: they end by themselves within a block, and those still blocked in their opens
/// are released; each deletes its FIFO.
/// </summary>
public sealed class FfmpegBytesInputsAndroidPipe : FfmpegBytesInputsFifoBase
{
    public FfmpegBytesInputsAndroidPipe(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command, FifoKind.Android) { }

    protected override void DisposeThreads() { }
}
