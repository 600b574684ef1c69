using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// A capture back-end without pipes: paths are "pipe0", "pipe1"... in the order asked for, and each writer waits
/// for the end of the run. For tests of what the component composes and grabs, without ffmpeg.
/// </summary>
sealed class FakeCaptureImp : FfmpegCaptureImpBase
{
    int next_;

    public FakeCaptureImp(FfmpegCaptureCommand capture) : base(capture) { }

    /// <summary>Every capture back-end is a fake until the scope is disposed.</summary>
    public static IDisposable Install()
    {
        // The fake command never ends by itself: a stop need not wait for it to finish the recording.
        FfmpegCaptureCommand.StopSecondsOverride = 0;
        return MediaBackendSettings.Captures.Override(capture => new FakeCaptureImp(capture));
    }

    public override string? GenerateCaptureFileName() => "pipe" + next_++;

    public override bool Reverse => true;

    public override void WriteVideo(int streamId, string pipeFileName, int width, int height, CaptureFrames videoBuffers) => WaitForEnd();

    public override void WriteAudio(int streamId, string pipeFileName, int sampleRate, int channels, CaptureSamples audioBuffers) => WaitForEnd();

    /// <summary>The shared video loop over any stream, for pacing tests.</summary>
    public void RunVideoLoop(Stream writer, int streamId, CaptureFrames frames) => StreamWriteVideo(writer, streamId, frames);

    void WaitForEnd()
    {
        while (!IsEnd) Thread.Sleep(1);
    }
}
