/*
 * Records a marked scene with the real ffmpeg and examines the finished file. Each test starts a
 * run for one back-end family, adds a capture with its sources, lets Record take it through the
 * given seconds, then probes streams, loudness and the colours of single pixels. The scene's red
 * top-left and blue bottom-right quadrants make a flipped picture or swapped colour channels
 * visible. Each test ends by checking that the run left nothing behind.
 */
using Reelbridge.Backends;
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
        // Compared after rounding to one decimal, so 29.97 would pass as 30 too.
        Assert.Equal(30, video.FrameRate, 1);
        Assert.Equal(("aac", 48000, 2), (audio.CodecName, audio.SampleRate, audio.Channels));
        // The range is wide because starting and stopping ffmpeg shifts the length around the 3 s
        // asked for; the next check holds picture and sound closer to each other.
        Assert.InRange(video.Duration, 2.5, 4);
        Assert.True(Math.Abs(video.Duration - audio.Duration) <= 0.3, $"video {video.Duration} s, audio {audio.Duration} s");
        Assert.True(RecordingProbe.AudioPeak(output) > 0.2f, "the tone should be heard");
        // (160, 90) is a quarter of 640x360 each way, the middle of the top-left quadrant. The
        // colour limits leave room for the loss of H.264 encoding.
        var corner = RecordingProbe.ColourAt(output, 1.5, 160, 90);
        Assert.True(corner.R > 200 && corner.B < 60, $"the top-left quadrant should be red, not {corner}");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AudioAloneIsRecordedFromTheStartAtItsOwnPace(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var output = run.OutputPath("audio.m4a");
        var capture = run.AddCapture(output, new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioListener });
        capture.CaptureOptions = "-c:a aac \"" + output + "\"";
        run.Record(capture, 2);
        // Single takes no filter here, so a stray video stream in the file would fail the test as
        // well.
        var audio = Assert.Single(RecordingProbe.Streams(output));
        Assert.Equal(("audio", 48000, 2), (audio.CodecType, audio.SampleRate, audio.Channels));
        Assert.InRange(audio.Duration, 1.5, 2.6);
        Assert.True(RecordingProbe.AudioPeak(output, 0.3) > 0.2f, "the tone should be heard from the start");
        run.AssertNothingLeftBehind();
    }

    /// <summary>
    /// Synchronous read-back, the rows with false, is tried once for each kind of source: the
    /// camera on Unix and the render texture on Android.
    /// </summary>
    public static TheoryData<MediaBackendFamily, SourceType, bool> CameraAndTextureSources => new()
    {
        { MediaBackendFamily.Unix, SourceType.Video_Camera, true },
        { MediaBackendFamily.Android, SourceType.Video_Camera, true },
        { MediaBackendFamily.Unix, SourceType.Video_Camera, false },
        { MediaBackendFamily.Unix, SourceType.Video_RenderTexture, true },
        { MediaBackendFamily.Android, SourceType.Video_RenderTexture, true },
        { MediaBackendFamily.Android, SourceType.Video_RenderTexture, false },
    };

    [Theory]
    [MemberData(nameof(CameraAndTextureSources))]
    public void CameraAndRenderTextureSourcesComeOutUprightAtTheirSizes(MediaBackendFamily family, SourceType type, bool asyncReadback)
    {
        using var run = CaptureRun.Start(family);
        // Set before the capture is added and started, so the whole recording uses the chosen
        // read-back.
        Orvane.Graphics.SupportsAsyncGPUReadback = asyncReadback;
        var source = new FfmpegCaptureCommand.CaptureSource { Type = type, Width = 640, Height = 480 };
        (int Width, int Height) expected;
        if (type == SourceType.Video_Camera)
        {
            source.SourceCamera = run.MarkedCamera();
            // With the width left open, the height of 480 and the camera's 640x720 half of the
            // screen give 480 * 640 / 720 = 426.
            source.Width = -1;
            expected = (426, 480);
        }
        else
        {
            // The texture's own size, whatever Width and Height say.
            source.SourceRenderTexture = CaptureRun.MarkedTexture();
            expected = (320, 180);
        }
        var output = run.OutputPath("source.mp4");
        var capture = run.AddCapture(output, source);
        run.Record(capture, 1.5);

        var video = Assert.Single(RecordingProbe.Streams(output));
        Assert.Equal(expected, (video.Width, video.Height));
        var corner = RecordingProbe.ColourAt(output, 0.5, expected.Width / 4, expected.Height / 4);
        Assert.True(corner.R > 200 && corner.B < 60, $"the top-left quadrant should be red, not {corner}");
        // Two opposite quadrants are sampled, for a 320x180 texture at (80, 45) and (240, 135). A
        // picture flipped either way, or with red and blue exchanged, fails at these points.
        var opposite = RecordingProbe.ColourAt(output, 0.5, expected.Width * 3 / 4, expected.Height * 3 / 4);
        Assert.True(opposite.B > 200 && opposite.R < 60, $"the bottom-right quadrant should be blue, not {opposite}");
        run.AssertNothingLeftBehind();
    }
}
