/*
 * Runs the texture writer and the frame-by-frame reader against a real ffmpeg and checks pixels,
 * clock, option lines and clean-up. Two tests feed the writer directly with WriteTexture routines,
 * one drives the reader alone with GetNextFrame, and two chain reader, BatchTexture and writer on
 * one object built by the Batch helper. Each test opens a MediaRun, which sets the back-end family
 * for the whole process and is disposed at the end. The shared test collection keeps classes that
 * change such global state from running side by side. Engine work advances only while the host is
 * stepped, so waits go through Step or RunUntil.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;
using Reelbridge.Tests.Player;
using static Reelbridge.Tests.Capture.TextureClips;

namespace Reelbridge.Tests.Capture;

/// <summary>The texture writer and the frame-by-frame reader with the real ffmpeg, on both back-end families.</summary>
[Collection("Engine")]
public class TextureCommandTests
{
    /// <summary>
    /// MemberData looks the name up in this class, so the shared list is exposed again here.
    /// </summary>
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    /// <summary>
    /// The name does not depend on the family, so the ffmpeg lines pass -y to overwrite a file that
    /// is already there.
    /// </summary>
    static string TempFile(string name) => Path.Combine(Application.TemporaryCachePath, name);

    // Raw rows bottom first: a_ b_ on the first row, c_ d_ on the second.
    static readonly Color32 a_ = new(10, 20, 30, 255), b_ = new(40, 50, 60, 255), c_ = new(70, 80, 90, 255), d_ = new(100, 110, 120, 255);

    /// <summary>
    /// Puts the same four pixels into a different kind of texture for each name, so one expected
    /// frame serves them all. A name other than "rgba32" or "argb32" gives a render texture.
    /// </summary>
    static Texture Kind(string kind)
    {
        var pixels = new[] { a_, b_, c_, d_ };
        switch (kind)
        {
            case "rgba32":
            case "argb32":
                var t = new Texture2D(2, 2, kind == "rgba32" ? TextureFormat.RGBA32 : TextureFormat.ARGB32);
                t.SetPixels32(pixels);
                t.Apply();
                return t;
            default:
                var source = new Texture2D(2, 2);
                source.SetPixels32(pixels);
                source.Apply();
                var target = new RenderTexture(2, 2);
                // The pixels reach the render texture by a blit; both sides are 2x2, so no scaling
                // mixes neighbouring colours.
                Orvane.Graphics.Blit(source, target);
                return target;
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void EveryTextureKindReachesFfmpegTopRowFirstInTheOrderWritten(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = TempFile("writer-kinds.rgba");
        var writer = run.Add<FfmpegWriteFromTexturesCommand>("");
        writer.InputOptions = "-s 2x2 -r 25";
        // Raw RGBA has no header or padding, so the output file is just the frames' bytes: 2 x 2 x
        // 4 = 16 for each.
        writer.OutputOptions = $"-f rawvideo -pix_fmt rgba -y \"{output}\"";
        writer.StartFfmpeg();
        // Three writes without waiting: each queues only once the one before was taken, and all arrive in order.
        var routines = new[] { "rgba32", "argb32", "render" }.Select(k => writer.StartRoutine(writer.WriteTexture(Kind(k)))).ToArray();
        run.RunUntil(() => routines.All(r => !r.IsRunning), what: "the three frames to be queued");
        Assert.NotNull(writer.StagingTexture);
        // The reference is taken while the run lives, because the writer's property may be null
        // afterwards and the destroyed state could not be checked.
        var staging = writer.StagingTexture!;
        writer.StopFfmpeg();
        run.RunUntil(() => writer.IsFinished, what: "the writer to finish");

        // The texture rows run bottom first and the file top first, so the expected frame opens
        // with the second row: 70, 80, 90, 255 from c_.
        var frame = new[] { c_, d_, a_, b_ }.SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray();
        // Three equal frames make 48 bytes; a lost, doubled or flipped frame, or swapped channels
        // in the ARGB32 one, breaks the match.
        Assert.Equal(frame.Concat(frame).Concat(frame).ToArray(), File.ReadAllBytes(output));
        Assert.Equal(3, writer.FramesWritten);
        Assert.True(staging.IsDestroyed, "the staging texture outlived the run");
        // The writer puts its own raw format options ahead of the caller's InputOptions, and both
        // must come before -i to apply to the pipe.
        Assert.Contains(" -f rawvideo -pix_fmt rgba -s 2x2 -r 25 -i \"", writer.RunOptions);
        MediaRun.PipeFiles().ToList().ForEach(f => Assert.Fail($"pipe left: {f}"));
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void ATextureOfAnotherSizeIsRefusedAndEmptyOutputOptionsEndTheLineWithTwoSpaces()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var writer = run.Add<FfmpegWriteFromTexturesCommand>("");
        writer.InputOptions = "-s 2x2";
        writer.StartFfmpeg();
        // RunOptions is read only once the build is over, when the line is complete.
        run.RunUntil(() => writer.IsFinishedBuild, what: "the build");
        Assert.EndsWith("\"  ", writer.RunOptions);
        var routine = writer.StartRoutine(writer.WriteTexture(new Texture2D(4, 4)));
        // A refused texture must end its routine within one frame instead of waiting for a place
        // in the queue.
        run.Step();
        Assert.False(routine.IsRunning);
        Assert.True(run.Host.Logged("is 4x4, but this run's frames are 2x2"), "no refusal logged");
        Assert.Equal(0, writer.FramesWritten);
        writer.StopFfmpeg();
        run.RunUntil(() => writer.IsFinished, what: "the stop");
        run.AssertNothingLeftBehind();
    }

    /// <summary>Reader, writer and the batch sample on one object, reading input and writing the output options.</summary>
    static (BatchTexture Batch, FfmpegGetTexturePerFrameCommand Reader, FfmpegWriteFromTexturesCommand Writer) Batch(MediaRun run, string input, string outputOptions, Material? process = null)
    {
        var obj = run.Host.CreateObject("batch");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var writer = obj.AddComponent<FfmpegWriteFromTexturesCommand>();
        // The declared size has to equal that of the frames handed over, since the writer refuses
        // a texture of another size.
        writer.InputOptions = $"-s {W}x{H} -r 25";
        writer.OutputOptions = outputOptions;
        var reader = obj.AddComponent<FfmpegGetTexturePerFrameCommand>();
        reader.InputPath = input;
        reader.VideoTextures = [target];
        // Added last, when the reader and writer are already on the object with their options set.
        // The tests using this helper never start the commands themselves; they only wait for the
        // end.
        var batch = obj.AddComponent<BatchTexture>();
        batch.Process = process;
        return (batch, reader, writer);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ALosslessRoundTripGivesBackEveryFrameExactly(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = TempFile("round-trip.mkv");
        // FFV1 is lossless, so any difference after decoding comes from the texture path and not
        // from the codec.
        var (batch, reader, writer) = Batch(run, Grey, $"-c:v ffv1 -y \"{output}\"");
        // All three must end: the output file is complete only when the writer's ffmpeg has
        // finished, not when the last frame was handed over.
        run.RunUntil(() => batch.IsDone && reader.IsFinished && writer.IsFinished, 30, "the batch to end");

        Assert.Equal(FRAMES, batch.FramesIn);
        Assert.Equal(FRAMES, batch.FramesOut);
        Assert.Equal(FRAMES, writer.FramesWritten);
        Assert.Equal(0, writer.ReturnCode);
        // Both files go through the same helper, so decoded pixels are compared rather than the
        // bytes of two containers.
        Assert.True(Rgba(Grey).SequenceEqual(Rgba(output)), "the frames out differ from the frames in");
        Assert.Empty(run.Host.Lines(LogKind.Error));
        run.AssertNothingLeftBehind();
        Assert.Empty(MediaRun.PipeFiles());
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void TheReaderStartsItsClockAtMinusTheBufferTimeAndEndsRequestsAtTheEnd(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var obj = run.Host.CreateObject("reader");
        var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var reader = obj.AddComponent<FfmpegGetTexturePerFrameCommand>();
        // The start is made by hand so that the clip, targets and buffer time are all set before
        // it.
        reader.ExecuteOnStart = false;
        // 50 frames at 25 fps with a 44100 Hz tone: the audio output is resampled to the engine's rate.
        reader.InputPath = PlayerClips.AudioVideo;
        reader.VideoTextures = [target];
        reader.AudioSources = [run.Host.CreateObject("speaker").AddComponent<AudioSource>()];
        Assert.False(reader.SyncFrameRate);
        Assert.True(reader.StopPerFrame);
        reader.BufferTime = 0.5f;
        reader.StartFfmpeg();
        run.Step();
        Assert.Equal(-0.5f, reader.Time);
        // Changed only after the clock check, which depends on the 0.5 that was set before the
        // start.
        reader.BufferTime = -1;

        var frames = 0;
        Routine? next = null;
        // Requests one frame at a time. A finished request that left FramesWritten where it was
        // means the end; otherwise the new count is noted and the next request starts. With 50
        // frames, request 51 starts at 50 and ends at 50, which stops the loop with frames at 50.
        run.RunUntil(() =>
        {
            if (next is { IsRunning: true }) return false;
            if (next is not null && reader.FramesWritten == frames) return true;
            frames = (int)reader.FramesWritten;
            next = reader.StartRoutine(reader.GetNextFrame());
            return false;
        }, what: "every frame");
        Assert.Equal(FRAMES, frames);
        Assert.True(reader.IsEOF);
        // One frame period per frame taken (the read-out stops at the probed duration less its margin).
        Assert.Equal(Math.Min(FRAMES / 25f, reader.Duration), reader.Time, 3);
        // After the end a request ends at once, without a frame.
        var after = reader.StartRoutine(reader.GetNextFrame());
        // No step lies between the start and this check, so the routine must end in its very first
        // run.
        Assert.False(after.IsRunning);
        Assert.Equal(FRAMES, reader.FramesWritten);
        Assert.Contains($" -ar {(int)AudioSettings.OutputSampleRate} ", reader.RunOptions);
        reader.StopFfmpeg();
        run.RunUntil(() => reader.IsFinished, what: "the stop");
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void TwentyBatchRunsThroughTheGpuLeaveNothingBehind()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        var material = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(1, 0.5f, 0.5f, 1) };
        // Taken after the host has started, so the threads it already runs belong to the baseline.
        var threadsBefore = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        for (var cycle = 0; cycle < 20; cycle++)
        {
            var output = TempFile($"cycle-{cycle}.mkv");
            // The output ends after 5 of the clip's 50 frames, so each cycle also covers a writer
            // whose ffmpeg quits while the reader still has frames.
            var (batch, reader, writer) = Batch(run, Grey, $"-frames:v 5 -c:v ffv1 -y \"{output}\"", material);
            Texture2D? staging = null;
            run.RunUntil(() =>
            {
                // The texture is caught while polling, since the writer holds none once the run is
                // over.
                staging ??= writer.StagingTexture;
                return batch.IsDone && reader.IsFinished && writer.IsFinished;
            }, 30, $"cycle {cycle}");
            // Render textures are read straight from the device: a staging texture, if one was made, goes with its run.
            Assert.True(staging is null or { IsDestroyed: true }, $"cycle {cycle}: the staging texture outlived its run");
            Assert.Null(writer.StagingTexture);
            // The object goes before the next cycle, and the step gives the engine a frame to
            // carry out the destruction.
            SceneObject.Destroy(batch.SceneObject);
            run.Step();
        }
        run.AssertNothingLeftBehind();
        Assert.Empty(MediaRun.PipeFiles());
        Assert.Empty(MediaRun.ThreadNamesStartingWith(MediaThreads.BYTES_PREFIX, MediaThreads.PLAYER_PREFIX));
        // The margin leaves room for runtime threads that come and go, yet one thread leaked per
        // cycle would add 20 and fail.
        Assert.True(System.Diagnostics.Process.GetCurrentProcess().Threads.Count < threadsBefore + 10, "threads grew over the cycles");
    }
}
