using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// Recordings whose ffmpeg runs slower than real time (its "realtime" filter holds it to a part of real time):
/// the file keeps the recording's length, and one that must be killed still plays when it is fragmented.
/// </summary>
[Collection("Engine")]
public class SlowEncoderTests
{
    const string SLOW = "-vf realtime=speed=0.5 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -c:a aac ";

    [Theory]
    [MemberData(nameof(MediaRun.Families), MemberType = typeof(MediaRun))]
    public void AnEncoderAtHalfSpeedStillLeavesAFileAsLongAsTheRecording(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var output = run.OutputPath("slow.mp4");
        // Frames about as large as the pipe, so ffmpeg's queues hide little of the delay.
        var capture = run.AddCapture(output, new() { Width = 640, Height = 360 }, new() { Type = SourceType.Audio_AudioListener });
        capture.CaptureOptions = SLOW + "\"" + output + "\"";
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsAlreadyStart, what: "the launch");
        var until = DateTime.UtcNow.AddSeconds(4);
        run.RunUntil(() => DateTime.UtcNow >= until, what: "the recording time");
        capture.StopFfmpeg();
        run.RunUntil(() => capture.IsStopping, what: "the stop to begin");
        // ffmpeg works through what is queued while the frames go on.
        run.RunUntil(() => !capture.IsAlreadyStart, 30, "the stop");

        Assert.False(capture.IsFailed);
        Assert.True(run.Media.Host.Logged("slower than real time"), "the encoder falling behind is logged");
        var streams = RecordingProbe.Streams(output);
        var video = Assert.Single(streams, s => s.CodecType == "video");
        var audio = Assert.Single(streams, s => s.CodecType == "audio");
        // ffmpeg's start-up may take up to 0.3 s of it (a moment at the start, picture and sound alike).
        Assert.InRange(video.Duration, 3.3, 4.4);
        Assert.True(Math.Abs(video.Duration - audio.Duration) <= 0.15, $"video {video.Duration} s, audio {audio.Duration} s");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(MediaRun.Families), MemberType = typeof(MediaRun))]
    public void AKilledRecordingIsAnErrorAndItsFragmentedFileStillPlays(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var output = run.OutputPath("killed.mp4");
        var capture = run.AddCapture(output, new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener });
        capture.CaptureOptions = SLOW + "\"" + output + "\"";
        capture.FragmentedMp4 = true;
        capture.DrainTimeout = 0.5f;
        capture.FinishTimeout = 0;
        run.Record(capture, 4);

        Assert.True(capture.IsFailed);
        Assert.Contains(run.Media.Host.Lines(LogKind.Error), line => line.Contains("killed") && line.Contains("FragmentedMp4"));
        var video = Assert.Single(RecordingProbe.Streams(output), s => s.CodecType == "video");
        Assert.True(video.Duration >= 0.5, $"what was written before the kill plays ({video.Duration} s)");
        run.AssertNothingLeftBehind();
    }
}
