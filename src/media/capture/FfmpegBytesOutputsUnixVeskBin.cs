using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>Unix: one FIFO per output in the temporary-cache folder, made by the "mkfifo" program.</summary>
public sealed class FfmpegBytesOutputsUnixVeskBin : FfmpegBytesOutputsFifoBase
{
    public FfmpegBytesOutputsUnixVeskBin(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command, FifoKind.Unix) { }
}
