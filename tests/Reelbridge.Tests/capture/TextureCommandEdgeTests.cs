/*
 * Exercises the commands that read a video into textures and write textures to a video, alone and
 * joined by the batch sample, where a run goes wrong or requests meet in one frame. The tests step
 * the engine through RunUntil until the components report their end, then check counters and
 * logged errors. The input is the 50-frame 64x48 grey clip, and each test finishes by checking
 * that nothing of the run remains.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;
using static Reelbridge.Tests.Capture.TextureClips;

namespace Reelbridge.Tests.Capture;

/// <summary>The texture commands and the batch sample at their edges: refused frames, requests in one frame, a failing ffmpeg.</summary>
[Collection("Engine")]
public class TextureCommandEdgeTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    static string TempFile(string name) => Path.Combine(Application.TemporaryCachePath, name);

    /// <summary>
    /// Puts the target, the writer and the reader on one object and adds the batch last, when the
    /// commands it works with are already there and set up. The tuple gives the reader before the
    /// writer, though they are made the other way round.
    /// </summary>
    static (BatchTexture Batch, FfmpegGetTexturePerFrameCommand Reader, FfmpegWriteFromTexturesCommand Writer) Batch(MediaRun run, string inputOptions, string outputOptions)
    {
        var obj = run.Host.CreateObject("batch");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var writer = obj.AddComponent<FfmpegWriteFromTexturesCommand>();
        writer.InputOptions = inputOptions;
        writer.OutputOptions = outputOptions;
        var reader = obj.AddComponent<FfmpegGetTexturePerFrameCommand>();
        reader.InputPath = Grey;
        reader.VideoTextures = [target];
        return (obj.AddComponent<BatchTexture>(), reader, writer);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ABatchWhoseFramesTheWriterRefusesEndsWithTheErrorAndStopsBothCommands(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        // The clip's frames are 64x48 while the writer is told 32x24, so the very first frame is
        // refused.
        var (batch, reader, writer) = Batch(run, "-s 32x24 -r 25", $"-c:v ffv1 -y \"{TempFile("refused.mkv")}\"");
        // Waits for both commands as well as the batch, since a batch that reports its end could
        // still leave an ffmpeg running.
        run.RunUntil(() => batch.IsDone && reader.IsFinished && writer.IsFinished, 30, "the batch to end");
        Assert.Contains("is 64x48, but this run's frames are 32x24", batch.Error);
        // One frame in and none out, of a clip of 50, shows that the batch stopped at the refusal
        // instead of reading on.
        Assert.Equal(1, batch.FramesIn);
        Assert.Equal(0, batch.FramesOut);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AWriterStartedAndStoppedInOneFrameEndsThatRun(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var writer = run.Add<FfmpegWriteFromTexturesCommand>("");
        writer.InputOptions = "-s 2x2 -r 25";
        writer.OutputOptions = $"-f rawvideo -y \"{TempFile("no-frames.rgba")}\"";
        // No engine step lies between start and stop, so the stop arrives before the run has had a
        // frame to get going.
        writer.StartFfmpeg();
        writer.StopFfmpeg();
        run.RunUntil(() => writer.IsFinished && !writer.IsRunning, 15, "the run to end");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ANextFrameAskedForInTheFrameOfTheStartWaitsForThatRun(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var obj = run.Host.CreateObject("reader");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var reader = obj.AddComponent<FfmpegGetTexturePerFrameCommand>();
        // Keeps the step below from starting the reader, so that the start and the request for a
        // frame both fall in the same later frame.
        reader.ExecuteOnStart = false;
        reader.InputPath = Grey;
        reader.VideoTextures = [target];
        run.Step();
        reader.StartFfmpeg();
        var next = reader.StartRoutine(reader.GetNextFrame());
        run.RunUntil(() => !next.IsRunning, 20, "the first frame");
        // Exactly one frame shows that the routine waited for this run and ended with its first
        // picture. The reader is still running with the rest of the clip ahead, which is why the
        // test stops it itself.
        Assert.Equal(1, reader.FramesWritten);
        Assert.True(reader.IsRunning);
        reader.StopFfmpeg();
        run.RunUntil(() => reader.IsFinished, what: "the stop");
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void AWriterWhoseFfmpegFailsLogsItsReasonAndCountsOnlyTheFramesItTook()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var writer = run.Add<FfmpegWriteFromTexturesCommand>("");
        // Frames larger than a pipe's buffer, and an ffmpeg that fails on its line before it opens its input: one
        // frame is queued at once, none is taken.
        writer.InputOptions = "-s 256x256 -r 25";
        writer.OutputOptions = $"-no_such_option 1 -y \"{TempFile("failing.mkv")}\"";
        writer.StartFfmpeg();
        var texture = new Texture2D(256, 256);
        // ToArray starts all three routines now; the lazy Select alone would start none, and would
        // start new ones each time it was enumerated.
        var routines = Enumerable.Range(0, 3).Select(_ => writer.StartRoutine(writer.WriteTexture(texture))).ToArray();
        // Waits for the error before stopping the writer, so the logged end is ffmpeg's own
        // failure and not the result of the stop.
        run.RunUntil(() => run.Host.Lines(LogKind.Error).Any(l => l.Contains("ffmpeg ended with code")), 15, "the failure at error level");
        var line = run.Host.Lines(LogKind.Error).First(l => l.Contains("ffmpeg ended with code"));
        Assert.Contains("no_such_option", line);
        Assert.Equal(0, writer.FramesWritten);
        writer.StopFfmpeg();
        // The routines must end too: one still waiting to hand its frame to the dead ffmpeg would
        // hang its caller.
        run.RunUntil(() => writer.IsFinished && routines.All(r => !r.IsRunning), what: "the stop");
        run.AssertNothingLeftBehind();
    }
}
