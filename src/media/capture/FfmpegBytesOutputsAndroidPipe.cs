using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Android: one FIFO per output in the app's data folder (the folder looked up for every pipe).</summary>
public sealed class FfmpegBytesOutputsAndroidPipe : FfmpegBytesOutputsFifoBase
{
    public FfmpegBytesOutputsAndroidPipe(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command, FifoKind.Android) { }
}
