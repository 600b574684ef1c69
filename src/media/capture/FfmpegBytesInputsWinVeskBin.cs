using System.IO.Pipes;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows, direct: one outbound named-pipe server per input that ffmpeg connects to. A watcher connects to
/// the server itself when the writers stop first, so no writer is left waiting for a connection.
/// </summary>
public sealed class FfmpegBytesInputsWinVeskBin : FfmpegBytesInputs
{
    const int WATCH_MS = 1;

    public FfmpegBytesInputsWinVeskBin(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command) { }

    protected override string GenerateFileName() => PipeNames.NewWindowsPipePath();

    protected override void Write(string pipeFileName, int streamId)
    {
        var name = pipeFileName[PipeNames.WINDOWS_PIPE_FOLDER.Length..];
        try
        {
            using var server = new NamedPipeServerStream(name, PipeDirection.Out, 1, PipeTransmissionMode.Byte,
                PipeOptions.Asynchronous, BUFFER_SIZE, BUFFER_SIZE);
            StartHelperThread($"{MediaThreads.BYTES_PREFIX} in {streamId} watch", () => Watch(server, name));
            server.WaitForConnection();
            StreamWrite(server, streamId);
        }
        catch (IOException)
        {
            IsStop = true;
        }
    }

    // Releases the waiting server when the writers stop before ffmpeg connected.
    void Watch(NamedPipeServerStream server, string name)
    {
        while (!IsStop && !server.IsConnected) Thread.Sleep(WATCH_MS);
        if (server.IsConnected) return;
        try
        {
            using var client = new NamedPipeClientStream(".", name, PipeDirection.In);
            client.Connect(0);
        }
        catch (Exception e) when (e is IOException or TimeoutException) { }
    }
}
