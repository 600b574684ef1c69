using System.Collections.Concurrent;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>Android: one FIFO per stream in the app's data folder, read without watching the session.</summary>
public sealed class FfmpegPlayerImpAndroidPipe : FfmpegPlayerImpAndroidBase
{
    readonly ConcurrentDictionary<int, string> pipeFileNames_ = new();
    readonly FifoRun fifos_ = new();

    public FfmpegPlayerImpAndroidPipe(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " " + FfmpegOptionText.QuotePath(MakePipe(streamId));

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le " + FfmpegOptionText.QuotePath(MakePipe(streamId));

    public override void ReadVideo(int streamId, int width, int height) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadVideo(stream, streamId, width, height, false),
            PipeFrameReader.PipeBytes(VideoFrameBytes(streamId, width, height)));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        fifos_.Read(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadAudio(stream, streamId, false));

    protected override void ReleaseWaitingReaders() => fifos_.ReleaseWaiting();

    string MakePipe(int streamId) => fifos_.AddReader(pipeFileNames_, streamId, AndroidNamedPipe.Create(DataDir));
}
