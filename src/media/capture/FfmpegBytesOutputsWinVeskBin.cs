using System.IO.Pipes;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows, direct: one inbound named-pipe server per output that ffmpeg connects to. A reader gives up its
/// wait for the connection when the readers end first.
/// </summary>
public sealed class FfmpegBytesOutputsWinVeskBin : FfmpegBytesOutputs
{
    public FfmpegBytesOutputsWinVeskBin(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command) { }

    protected override string GenerateFileName() => PipeNames.NewWindowsPipePath();

    protected override void Read(string pipeFileName, int streamId)
    {
        var name = pipeFileName[PipeNames.WINDOWS_PIPE_FOLDER.Length..];
        using var server = new NamedPipeServerStream(name, PipeDirection.In, 1, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous, BUFFER_SIZE, BUFFER_SIZE);
        if (PipeServerWait.ForClient(server, () => IsEnd)) StreamRead(server, streamId);
    }
}
