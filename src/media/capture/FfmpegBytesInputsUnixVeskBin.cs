using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Unix: one FIFO per input in the temporary-cache folder, made by the "mkfifo" program. A stop releases
/// writers still blocked in their opens and waits (bounded) for every writer.
/// </summary>
public sealed class FfmpegBytesInputsUnixVeskBin : FfmpegBytesInputsFifoBase
{
    public FfmpegBytesInputsUnixVeskBin(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command, FifoKind.Unix) { }
}
