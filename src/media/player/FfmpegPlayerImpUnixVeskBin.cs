using System.Collections.Concurrent;
using Orvane.Platform.Processes;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// Unix: ffprobe as a child process, FIFOs made by the "mkfifo" program in the temporary-cache folder,
/// readers that read their pipes to the end, so what ffmpeg wrote before it ended is still played.
/// </summary>
public sealed class FfmpegPlayerImpUnixVeskBin : FfmpegPlayerImpBase
{
    readonly ConcurrentDictionary<int, string> pipeFileNames_ = new();
    readonly FifoRun fifos_ = new();
    ChildProcess? ffprobe_;
    Task? ffprobeErrors_;

    // ffprobe ends right after its report.
    const int FFPROBE_EXIT_MS = 5000;

    public FfmpegPlayerImpUnixVeskBin(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    public override TextReader OpenFfprobeReader(string inputPathAll)
    {
        ffprobe_ = ChildProcess.Start(new ChildProcessStart
        {
            Program = "ffprobe",
            Arguments = ["-i", inputPathAll, "-show_streams"],
            Redirect = ChildStreams.Output | ChildStreams.Error,
        });
        // Its messages are not needed, but a full error pipe would stall it.
        ffprobeErrors_ = ffprobe_.StandardError.ReadToEndAsync();
        return ffprobe_.StandardOutput;
    }

    /// <summary>Any thread: kills a probe's ffprobe that still runs; its output then ends.</summary>
    public override void CancelFfprobe() => ffprobe_?.Kill();

    /// <summary>Parser thread, once the report is read: waits for ffprobe and releases it with its streams.</summary>
    public override void CloseFfprobeReader()
    {
        if (ffprobe_ is not { } process) return;
        // Its output has ended, so it is ending; a bound all the same, the parser thread is waited for by frames.
        if (!process.WaitForExit(FFPROBE_EXIT_MS))
        {
            Orvane.Log.Warning($"ffprobe did not end {FFPROBE_EXIT_MS} ms after its report; killing it");
            process.Kill();
            process.WaitForExit(FFPROBE_EXIT_MS);
        }
        try
        {
            ffprobeErrors_?.Wait(FFPROBE_EXIT_MS);
        }
        catch (AggregateException)
        {
            // Its error output broke with it; nothing of it is needed.
        }
        process.Dispose();
        ffprobe_ = null;
        ffprobeErrors_ = null;
    }

    /// <summary>
    /// Unpaced runs of a live input (anything but a local file) read it without buffering. A file is read as it
    /// is: without buffering ffmpeg drops the packets it read while probing, which loses most of some files.
    /// </summary>
    public override string BuildBeginOptions(string path) =>
        (PlayerCommand.SyncFrameRate || File.Exists(path) ? "" : " -fflags nobuffer ") + base.BuildBeginOptions(path);

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " \"" + MakePipe(streamId) + "\"";

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le \"" + MakePipe(streamId) + "\" ";

    public override void ReadVideo(int streamId, int width, int height) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadVideo(stream, streamId, width, height, false),
            PipeFrameReader.PipeBytes(VideoFrameBytes(streamId, width, height)));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadAudio(stream, streamId, false));

    protected override void ReleaseWaitingReaders() => fifos_.ReleaseWaiting();

    string MakePipe(int streamId) => fifos_.AddReader(pipeFileNames_, streamId, UnixNamedPipe.Create());
}
