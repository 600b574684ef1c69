using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// The FIFO back-ends (Android and Unix): each source's writer opens its FIFO (blocking until ffmpeg reaches
/// that input), runs the writer loop, closes and deletes the file however it ended; a broken pipe ends the run.
/// </summary>
public abstract class FfmpegCaptureImpFifoBase : FfmpegCaptureImpBase
{
    readonly FifoRun fifos_ = new();

    protected FfmpegCaptureImpFifoBase(FfmpegCaptureCommand captureCommand) : base(captureCommand) { }

    /// <summary>The engine keeps rows bottom first on every device and rawvideo wants the top row first.</summary>
    public override bool Reverse => true;

    /// <summary>Main thread: makes a new FIFO of this run's kind and returns its path.</summary>
    protected abstract string MakeFifo();

    public override string? GenerateCaptureFileName() => fifos_.AddWriter(MakeFifo());

    public override void WriteVideo(int streamId, string pipeFileName, int width, int height, CaptureFrames videoBuffers) =>
        fifos_.Write(pipeFileName, EndingRunOnFailure(stream => StreamWriteVideo(stream, streamId, videoBuffers)), e => OnPipeClosed(streamId, e));

    public override void WriteAudio(int streamId, string pipeFileName, int sampleRate, int channels, CaptureSamples audioBuffers) =>
        fifos_.Write(pipeFileName, EndingRunOnFailure(stream => StreamWriteAudio(stream, streamId, channels, audioBuffers)), e => OnPipeClosed(streamId, e));

    // Any other failure of a writer (logged by the FIFO module) also ends the run: ffmpeg would wait for that input for ever.
    Action<Stream> EndingRunOnFailure(Action<Stream> write) => stream =>
    {
        try
        {
            write(stream);
        }
        catch (Exception e) when (e is not IOException)
        {
            IsEnd = true;
            throw;
        }
    };

    public override void ReleaseWaitingWriters() => fifos_.ReleaseWaiting();

    public override void DiscardUnusedPipe(string pipeFileName) => Fifo.Delete(pipeFileName);
}
