using System.IO.Pipes;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows, direct: one outbound named-pipe server per input that ffmpeg connects to. A writer gives up its
/// wait for the connection when the writers stop first.
/// </summary>
public sealed class FfmpegBytesInputsWinVeskBin : FfmpegBytesInputs
{
    public FfmpegBytesInputsWinVeskBin(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command) { }

    protected override string GenerateFileName() => PipeNames.NewWindowsPipePath();

    protected override void Write(string pipeFileName, int streamId)
    {
        var name = pipeFileName[PipeNames.WINDOWS_PIPE_FOLDER.Length..];
        try
        {
            using var server = new NamedPipeServerStream(name, PipeDirection.Out, 1, PipeTransmissionMode.Byte,
                PipeOptions.Asynchronous, BUFFER_SIZE, BUFFER_SIZE);
            if (PipeServerWait.ForClient(server, () => IsStop)) StreamWrite(server, streamId);
        }
        catch (IOException)
        {
            IsStop = true;
        }
    }
}
