using System.Collections.Concurrent;
using System.IO.Pipes;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// Windows, direct: the packed ffprobe.exe as a child process, and one named-pipe server per stream that
/// ffmpeg connects to. A watcher connects to a server itself when the player ends first, so no reader is
/// left waiting for a connection.
/// </summary>
public sealed class FfmpegPlayerImpWinVeskBin : FfmpegPlayerImpBase
{
    // ffprobe ends right after its report.
    const int FFPROBE_EXIT_MS = 5000;

    readonly ConcurrentDictionary<int, string> pipeFileNames_ = new();
    ChildProcess? ffprobe_;

    public FfmpegPlayerImpWinVeskBin(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    /// <summary>The ffprobe program shipped in the streaming-assets copy folder.</summary>
    public static string FfprobePath => Application.StreamingAssetsPath + FfmpegPath.WINDOWS_TOOLS_FOLDER + "ffprobe.exe";

    public override TextReader OpenFfprobeReader(string inputPathAll)
    {
        ffprobe_ = ChildProcess.Start(new ChildProcessStart
        {
            Program = FfprobePath,
            Arguments = ["-i", inputPathAll, "-show_streams"],
            Redirect = ChildStreams.Output,
        });
        return ffprobe_.StandardOutput;
    }

    /// <summary>Any thread: kills a probe's ffprobe that still runs; its output then ends.</summary>
    public override void CancelFfprobe() => ffprobe_?.Kill();

    /// <summary>Parser thread, once the report is read: waits for ffprobe and releases it with its streams.</summary>
    public override void CloseFfprobeReader()
    {
        if (ffprobe_ is not { } process) return;
        if (!process.WaitForExit(FFPROBE_EXIT_MS)) process.Kill();
        process.Dispose();
        ffprobe_ = null;
    }

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " " + FfmpegOptionText.QuotePath(NewPipe(streamId)) + " ";

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le \"" + NewPipe(streamId) + "\" ";

    public override void ReadVideo(int streamId, int width, int height) =>
        Serve(streamId, VideoFrameBytes(streamId, width, height), stream => StreamReadVideo(stream, streamId, width, height, true));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        Serve(streamId, sampleRate * 4, stream => StreamReadAudio(stream, streamId, true));

    string NewPipe(int streamId)
    {
        var path = PipeNames.NewWindowsPipePath();
        if (!pipeFileNames_.TryAdd(streamId, path)) throw new InvalidOperationException($"stream {streamId} has a pipe already");
        return path;
    }

    void Serve(int streamId, int bufferSize, Action<Stream> read)
    {
        var name = pipeFileNames_[streamId][PipeNames.WINDOWS_PIPE_FOLDER.Length..];
        try
        {
            using var server = new NamedPipeServerStream(name, PipeDirection.In, 1, PipeTransmissionMode.Byte,
                PipeOptions.WriteThrough | PipeOptions.Asynchronous, bufferSize, bufferSize);
            // The player may end before ffmpeg connects: the reader then gives up instead of waiting for good.
            if (!PipeServerWait.ForClient(server, () => IsEnd)) return;
            read(server);
        }
        catch (Exception e)
        {
            // Nothing may escape a reader thread: it would end the process.
            Log.Exception(e, $"FfmpegPlayer pipe \"{name}\"");
        }
    }
}
