using System.Collections.Concurrent;
using Reelbridge.Command;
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
    FfprobeProcess? ffprobe_;

    public FfmpegPlayerImpUnixVeskBin(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    /// <summary>ffprobe as a child process; one started ahead on the same path (<see cref="FfprobeAhead"/>) is taken instead.</summary>
    public override TextReader OpenFfprobeReader(string inputPathAll)
    {
        ffprobe_ = FfprobeAhead.Take(inputPathAll) ?? FfprobeProcess.Start(inputPathAll);
        return ffprobe_.Report;
    }

    /// <summary>Any thread: kills a probe's ffprobe that still runs; its output then ends.</summary>
    public override void CancelFfprobe() => ffprobe_?.Kill();

    public override bool FfprobeHasEnded => ffprobe_?.HasExited == true;

    /// <summary>Parser thread, once the report is read: waits for ffprobe and releases it with its streams.</summary>
    public override void CloseFfprobeReader()
    {
        if (ffprobe_ is not { } process) return;
        process.Close();
        ffprobe_ = null;
    }

    /// <summary>
    /// Unpaced runs of a live input (anything but a local file) read it without buffering. A file is read as it
    /// is: without buffering ffmpeg drops the packets it read while probing, which loses most of some files.
    /// </summary>
    public override string BuildBeginOptions(string path) =>
        (PlayerCommand.SyncFrameRate || File.Exists(path) ? "" : " -fflags nobuffer ") + base.BuildBeginOptions(path);

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " " + FfmpegOptionText.QuotePath(MakePipe(streamId));

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le " + FfmpegOptionText.QuotePath(MakePipe(streamId)) + " ";

    public override void ReadVideo(int streamId, int width, int height) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadVideo(stream, streamId, width, height, false),
            PipeFrameReader.PipeBytes(VideoFrameBytes(streamId, width, height)));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadAudio(stream, streamId, false));

    protected override void ReleaseWaitingReaders() => fifos_.ReleaseWaiting();

    string MakePipe(int streamId) => fifos_.AddReader(pipeFileNames_, streamId, UnixNamedPipe.Create());
}
