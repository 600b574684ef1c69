/*
 * Records a marked scene and its sound through FfmpegBytesCaptureCommand and takes the encoded
 * stream out of memory rather than from a file. Blocks are drained while recording and once more
 * after the stop, then joined and saved so that a probe can confirm the video and audio streams. A
 * second start must then bring a new outputs object and end the first one, and destroying the
 * object during that second run must leave no reader thread.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>A capture whose encoded output comes back as bytes: after the inputs, kept after the stop, replaced by the next run.</summary>
[Collection("Engine")]
public class BytesCaptureTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void EncodedBytesOfARecordingArriveAndTheNextRunReplacesTheOutputs(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var capture = run.Media.Host.CreateObject("bytes").AddComponent<FfmpegBytesCaptureCommand>();
        capture.ExecuteOnStart = false;
        capture.CaptureSources = new FfmpegCaptureCommand.CaptureSource[] { new() { Width = 320, Height = 180 }, new() { Type = SourceType.Audio_AudioListener } };
        capture.CaptureOptions = "-c:v libx264 -preset ultrafast -pix_fmt yuv420p -c:a aac";
        capture.OutputOptions = new[] { "-f mpegts" };

        var received = new MemoryStream();
        // GetOutputBytes hands out one block per call and null when none is waiting, so this
        // empties what has arrived so far and does not block for more.
        void Drain()
        {
            while (capture.GetOutputBytes(0) is { } block) received.Write(block);
        }
        Assert.Null(capture.GetOutputBytes(0));
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsAlreadyStart, what: "the launch");
        Assert.Matches(@"-pix_fmt yuv420p -c:a aac\s+-y\s+-f mpegts "".*Reelbridge_[0-9a-f-]{36}"" $", capture.RunOptions);
        // Held here because the next start replaces the property, and the first run's outputs are
        // still inspected after that.
        var first = capture.BytesOutputs;
        run.RunUntil(() =>
        {
            Drain();
            return received.Length > 50_000;
        }, what: "encoded bytes");
        capture.StopFfmpeg();
        run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the stop");
        // What ffmpeg wrote up to its end stays to be taken after the stop.
        run.RunUntil(() => first!.Threads.All(t => !t.IsAlive), what: "the readers to see the end");
        // Draining before the readers have ended could miss a late block and cut the saved stream
        // short.
        Drain();
        var path = run.OutputPath("bytes.ts");
        File.WriteAllBytes(path, received.ToArray());
        var streams = RecordingProbe.Streams(path);
        Assert.Contains(streams, s => s is { CodecType: "video", CodecName: "h264", Width: 320, Height: 180 });
        Assert.Contains(streams, s => s is { CodecType: "audio", CodecName: "aac" });

        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsAlreadyStart, what: "the second launch");
        Assert.NotSame(first, capture.BytesOutputs);
        Assert.True(first!.IsEnd, "the first run's outputs were disposed");
        SceneObject.Destroy(capture.SceneObject);
        run.Media.Step();
        run.AssertNothingLeftBehind();
        Assert.Empty(MediaRun.ThreadNamesStartingWith(MediaThreads.BYTES_PREFIX));
    }
}
