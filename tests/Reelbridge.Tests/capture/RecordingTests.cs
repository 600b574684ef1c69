using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>Real recordings through ffmpeg on both families, checked with ffprobe and a decoded picture.</summary>
[Collection("Engine")]
public class RecordingTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void GameViewAndListenerMakeAnUprightH264AndAacRecording(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var output = run.OutputPath("game-view.mp4");
        var capture = run.AddCapture(output, new() { Width = 640, Height = 360 }, new() { Type = SourceType.Audio_AudioListener });
        run.Record(capture, 3);

        var streams = RecordingProbe.Streams(output);
        var video = Assert.Single(streams, s => s.CodecType == "video");
        var audio = Assert.Single(streams, s => s.CodecType == "audio");
        Assert.Equal(("h264", 640, 360), (video.CodecName, video.Width, video.Height));
        Assert.Equal(30, video.FrameRate, 1);
        Assert.Equal(("aac", 48000, 2), (audio.CodecName, audio.SampleRate, audio.Channels));
        Assert.InRange(video.Duration, 2.5, 4);
        Assert.True(Math.Abs(video.Duration - audio.Duration) <= 0.3, $"video {video.Duration} s, audio {audio.Duration} s");
        Assert.True(RecordingProbe.AudioPeak(output) > 0.2f, "the tone should be heard");
        var corner = RecordingProbe.ColourAt(output, 1.5, 160, 90);
        Assert.True(corner.R > 200 && corner.B < 60, $"the top-left quadrant should be red, not {corner}");
        run.AssertNothingLeftBehind();
    }
}
