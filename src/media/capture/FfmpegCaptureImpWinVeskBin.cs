using System.IO.Pipes;
using Orvane;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows, direct: each source's writer serves a named pipe ("\\.\pipe\Reelbridge_" + GUID) that ffmpeg opens
/// as its input; nothing exists before the writer creates the server. A writer still waiting for ffmpeg when
/// the run ends gives up and disposes its server.
/// </summary>
public sealed class FfmpegCaptureImpWinVeskBin : FfmpegCaptureImpBase
{
    public FfmpegCaptureImpWinVeskBin(FfmpegCaptureCommand captureCommand) : base(captureCommand) { }

    public override bool Reverse => true;

    public override string? GenerateCaptureFileName() => PipeNames.NewWindowsPipePath();

    /// <summary>The server's name: the path without its "\\.\pipe\" folder.</summary>
    public static string ServerName(string pipeFileName) =>
        pipeFileName.StartsWith(PipeNames.WINDOWS_PIPE_FOLDER, StringComparison.Ordinal) ? pipeFileName[PipeNames.WINDOWS_PIPE_FOLDER.Length..] : pipeFileName;

    /// <summary>In and out buffer of a video pipe: one frame.</summary>
    public static int VideoBufferSize(int width, int height) => width * height * 4;

    /// <summary>In and out buffer of an audio pipe: one second of one channel of floats.</summary>
    public static int AudioBufferSize(int sampleRate) => sampleRate * 4;

    public override void WriteVideo(int streamId, string pipeFileName, int width, int height, CaptureFrames videoBuffers) =>
        Serve(streamId, pipeFileName, VideoBufferSize(width, height), stream => StreamWriteVideo(stream, streamId, videoBuffers));

    public override void WriteAudio(int streamId, string pipeFileName, int sampleRate, int channels, CaptureSamples audioBuffers) =>
        Serve(streamId, pipeFileName, AudioBufferSize(sampleRate), stream => StreamWriteAudio(stream, streamId, channels, audioBuffers));

    void Serve(int streamId, string pipeFileName, int bufferSize, Action<Stream> write)
    {
        try
        {
            using var server = new NamedPipeServerStream(ServerName(pipeFileName), PipeDirection.Out, 1, PipeTransmissionMode.Byte,
                PipeOptions.Asynchronous, bufferSize, bufferSize);
            if (PipeServerWait.ForClient(server, () => IsEnd)) write(server);
        }
        catch (IOException e)
        {
            OnPipeClosed(streamId, e);
        }
        catch (Exception e)
        {
            // Nothing may escape a writer thread: it would end the process.
            Log.Exception(e, $"FfmpegCaptureCommand pipe \"{pipeFileName}\"");
            IsEnd = true;
        }
    }
}
