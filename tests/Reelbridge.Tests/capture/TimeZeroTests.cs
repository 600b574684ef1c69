using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// Real recordings of a flash-and-click scene: for every source order and frame rate the file is as long as the
/// recording, and each click sounds where its flash shows.
/// </summary>
[Collection("Engine")]
public class TimeZeroTests
{
    const double SECONDS = 4.5;
    // One engine audio block (1024 frames at 48 kHz): the click sounds from the first block after its frame.
    const double BLOCK_SECONDS = 1024 / 48000.0;

    public enum Order { VideoFirst, AudioFirst, AudioOnly, VideoOnly, OneShotSource }

    public static TheoryData<MediaBackendFamily, Order, float> Cases => new()
    {
        { MediaBackendFamily.Unix, Order.VideoFirst, 1 },
        { MediaBackendFamily.Unix, Order.VideoFirst, 5 },
        { MediaBackendFamily.Unix, Order.VideoFirst, 29.97f },
        { MediaBackendFamily.Unix, Order.VideoFirst, 30 },
        { MediaBackendFamily.Unix, Order.VideoFirst, 60 },
        { MediaBackendFamily.Unix, Order.AudioFirst, 30 },
        { MediaBackendFamily.Unix, Order.AudioOnly, 0 },
        { MediaBackendFamily.Unix, Order.VideoOnly, 30 },
        { MediaBackendFamily.Unix, Order.OneShotSource, 30 },
        { MediaBackendFamily.Android, Order.VideoFirst, 5 },
        { MediaBackendFamily.Android, Order.VideoFirst, 30 },
        { MediaBackendFamily.Android, Order.AudioFirst, 30 },
        { MediaBackendFamily.Android, Order.OneShotSource, 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFileIsAsLongAsTheRecordingAndClicksSoundWithTheirFlashes(MediaBackendFamily family, Order order, float rate)
    {
        using var run = CaptureRun.Start(family);
        var marks = FlashAndClick.Build(run.Media.Host);
        var video = new FfmpegCaptureCommand.CaptureSource { Width = 160, Height = 90, FrameRate = rate };
        var listener = new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioListener };
        FfmpegCaptureCommand.CaptureSource[] sources = order switch
        {
            Order.VideoFirst => [video, listener],
            Order.AudioFirst => [listener, video],
            Order.AudioOnly => [listener],
            Order.VideoOnly => [video],
            _ => [video, new() { Type = SourceType.Audio_AudioSource, SourceAudio = marks.Click }],
        };
        var output = run.OutputPath("marks.mov");
        var capture = run.AddCapture(output, sources);
        capture.CaptureOptions = (order == Order.AudioOnly ? "" : "-c:v libx264 -preset ultrafast -pix_fmt yuv420p ") + "-c:a pcm_s16le \"" + output + "\"";
        run.Record(capture, SECONDS);
        Assert.False(capture.IsFailed);

        var streams = RecordingProbe.Streams(output);
        var frame = rate > 0 ? 1 / rate : 0;
        // The file starts at the first frame ffmpeg takes, a moment after the launch.
        if (order != Order.AudioOnly)
            Assert.InRange(streams.Single(s => s.CodecType == "video").Duration, SECONDS - 0.7 - frame, SECONDS + 0.2 + frame);
        if (order == Order.VideoOnly) return;
        var sound = streams.Single(s => s.CodecType == "audio").Duration;
        Assert.InRange(sound, SECONDS - 0.7 - frame, SECONDS + 0.2 + frame);
        if (order == Order.AudioOnly) return;
        var picture = streams.Single(s => s.CodecType == "video").Duration;
        Assert.True(Math.Abs(picture - sound) <= frame + 0.1, $"video {picture} s, audio {sound} s");
        if (rate < 29) return;
        var offset = FlashAndClick.MedianOffset(output);
        Assert.False(double.IsNaN(offset), "flashes and clicks should pair up");
        // The flash shows from the first grab after it was drawn, so the file can only tell the offset to a frame.
        Assert.True(Math.Abs(offset) <= BLOCK_SECONDS + frame, $"the click sounds {offset * 1000:0} ms after its flash");
    }
}
