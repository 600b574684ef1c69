using System.IO.Pipes;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows, direct: one inbound named-pipe server per output that ffmpeg connects to. A watcher connects to
/// the server itself when the readers end first, so no reader is left waiting for a connection.
/// </summary>
public sealed class FfmpegBytesOutputsWinVeskBin : FfmpegBytesOutputs
{
    const int WATCH_MS = 1;

    public FfmpegBytesOutputsWinVeskBin(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command) { }

    protected override string GenerateFileName() => PipeNames.NewWindowsPipePath();

    protected override void Read(string pipeFileName, int streamId)
    {
        var name = pipeFileName[PipeNames.WINDOWS_PIPE_FOLDER.Length..];
        using var server = new NamedPipeServerStream(name, PipeDirection.In, 1, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous, BUFFER_SIZE, BUFFER_SIZE);
        StartHelperThread($"{MediaThreads.BYTES_PREFIX} out {streamId} watch", () => Watch(server, name));
        server.WaitForConnection();
        StreamRead(server, streamId);
    }

    // Releases the waiting server when the readers end before ffmpeg connected.
    void Watch(NamedPipeServerStream server, string name)
    {
        while (!IsEnd && !server.IsConnected) Thread.Sleep(WATCH_MS);
        if (server.IsConnected) return;
        try
        {
            using var client = new NamedPipeClientStream(".", name, PipeDirection.Out);
            client.Connect(0);
        }
        catch (Exception e) when (e is IOException or TimeoutException) { }
    }
}
