using System.Collections.Concurrent;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// The FIFO back-ends (Android and Unix): one FIFO per stream, made when its output option is written; each reader
/// opens it, reads it to its end and deletes it however it ended. Readers still waiting in an open when the run
/// ends are released.
/// </summary>
public abstract class FfmpegPlayerImpFifoBase : FfmpegPlayerImpBase
{
    readonly ConcurrentDictionary<int, string> pipeFileNames_ = new();
    readonly FifoRun fifos_ = new();
    readonly FifoKind kind_;

    protected FfmpegPlayerImpFifoBase(FfmpegPlayerCommand playerCommand, FifoKind kind) : base(playerCommand) => kind_ = kind;

    /// <summary>What follows the audio pipe's name in the option line (the families' lines differ only there).</summary>
    protected virtual string AudioOptionsEnd => "";

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " " + FfmpegOptionText.QuotePath(MakePipe(streamId));

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le " + FfmpegOptionText.QuotePath(MakePipe(streamId)) + AudioOptionsEnd;

    public override void ReadVideo(int streamId, int width, int height) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadVideo(stream, streamId, width, height, false),
            PipeFrameReader.PipeBytes(VideoFrameBytes(streamId, width, height)));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadAudio(stream, streamId, false));

    protected override void ReleaseWaitingReaders() => fifos_.ReleaseWaiting();

    string MakePipe(int streamId) => fifos_.AddReader(pipeFileNames_, streamId, kind_.Make());
}
