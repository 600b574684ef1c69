/*
 * Drives real recordings to each kind of ending: a normal stop repeated over many cycles, ffmpeg
 * failing by itself, ffmpeg killed from outside, and a build that cannot finish. Each test steps
 * the engine until the capture reports its state, checks the failure flag and the logged error
 * where one is due, and then asks CaptureRun to confirm that nothing is left. The killing test
 * finds its victims through /proc, so it relies on Linux. IsFinished and IsAlreadyStart are
 * checked together, because a run counts as over only when the first is true and the second false.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>However a recording ends, nothing of it is left: threads, children, pipe files, textures, hooks.</summary>
[Collection("Engine")]
public class CaptureEndingTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    /// <summary>
    /// One source of each video kind plus the listener, so a cycle passes through every grabbing
    /// path used here. All sizes are even, as yuv420p halves both dimensions for colour.
    /// </summary>
    static FfmpegCaptureCommand.CaptureSource[] AllKinds(CaptureRun run, Camera camera) => new FfmpegCaptureCommand.CaptureSource[]
    {
        new() { Width = 160, Height = 90 },
        new() { Type = SourceType.Video_Camera, SourceCamera = camera, Width = 80, Height = 90 },
        new() { Type = SourceType.Video_RenderTexture, SourceRenderTexture = CaptureRun.MarkedTexture() },
        new() { Type = SourceType.Audio_AudioListener },
    };

    [Fact]
    public void TwentyRecordCyclesOnBothFamiliesLeaveNothingBehind()
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        run.MarkedScene();
        var camera = run.MarkedCamera();
        var capture = run.AddCapture(run.OutputPath("cycle.mp4"), AllKinds(run, camera));
        void Cycle(int i)
        {
            // Even cycles run on Unix and odd ones on Android, so the same component changes
            // back-end between runs; the family has to be set before the start.
            MediaBackendSettings.Family = i % 2 == 0 ? MediaBackendFamily.Unix : MediaBackendFamily.Android;
            // The component is reused, so the wait compares with the count from before the start
            // and needs a frame written in this cycle.
            var before = capture.DistinctFramesWritten;
            capture.StartFfmpeg();
            run.RunUntil(() => capture.DistinctFramesWritten > before, what: $"frames in cycle {i}");
            capture.StopFfmpeg();
            run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: $"the stop of cycle {i}");
        }
        Cycle(0);
        run.AssertNothingLeftBehind();
        // Temporary textures left idle go back to the system after a while; let the first cycle's settle.
        run.Media.Step(40);
        // The baseline is taken after a full cycle, so textures that are created once and then
        // kept do not count as a leak. The same 40 idle steps come before both readings.
        var textures = Graphics.LiveTextureCount;
        for (var i = 1; i <= 20; i++) Cycle(i);
        run.AssertNothingLeftBehind();
        run.Media.Step(40);
        Assert.Equal(textures, Graphics.LiveTextureCount);
        Assert.Empty(camera.SceneObject.GetComponents<FfmpegCaptureCamera>());
        Assert.Equal(0, FfmpegCaptureCommand.SharedCounters.InPass);
        Assert.DoesNotContain(run.Media.Host.Lines(Orvane.LogKind.Error), line => line.Contains("Capture"));
    }

    // Output options that make ffmpeg fail, and a fragment of what ffmpeg says about it.
    public static TheoryData<MediaBackendFamily, string, string> FfmpegFailures()
    {
        var data = new TheoryData<MediaBackendFamily, string, string>();
        foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
        {
            data.Add(family, "-no-such-option out.mp4", "no-such-option");
            data.Add(family, "-c:v libx264 \"/no-such-folder/out.mp4\"", "No such file or directory");
            // Not even root may create a file in sysfs: a folder nobody can write to.
            data.Add(family, "-c:v libx264 \"/sys/out.mp4\"", "Permission denied");
            // The full device: every write fails as on a full disk.
            data.Add(family, "-c:v libx264 -f matroska /dev/full", "No space left on device");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FfmpegFailures))]
    public void FfmpegFailuresEndTheRunWithAnErrorThatSaysWhy(MediaBackendFamily family, string options, string said)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var capture = run.AddCapture("unused", new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener });
        // Replaces the whole option string built by AddCapture, including its output path, which
        // is why that path is never written.
        capture.CaptureOptions = options;
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsAlreadyStart, what: "the launch");
        // A failure that shows only when the file is finished (the full disk) shows at the stop.
        var until = DateTime.UtcNow.AddSeconds(1);
        run.RunUntil(() => !capture.IsAlreadyStart || DateTime.UtcNow > until, what: "a second of recording");
        // A rejected option or path has usually ended the run by now, while the full device may
        // still seem to be recording and needs the stop to bring out its error.
        if (capture.IsAlreadyStart) capture.StopFfmpeg();
        run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the end of the run");
        Assert.True(capture.IsFailed, "the run reads as failed");
        // Exactly one error line may come from the capture: the exit code and ffmpeg's own words
        // have to be in the same message.
        var error = Assert.Single(run.Media.Host.Lines(LogKind.Error), line => line.Contains("FfmpegCaptureCommand"));
        Assert.Contains("exit code", error);
        Assert.Contains(said, error);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FfmpegKilledFromOutsideIsAFailure(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var capture = run.AddCapture(run.OutputPath("killed.mp4"), new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener });
        capture.StartFfmpeg();
        run.RunUntil(() => capture.DistinctFramesWritten > 5, what: "frames");
        // Signal 9 cannot be caught, so ffmpeg gets no chance to finish the file or report
        // anything. Only children of this test process are hit.
        foreach (var pid in FfmpegChildren()) Orvane.Platform.Native.Libc.Kill(pid, 9);
        // StopFfmpeg is not called, so the capture has to notice the dead child without help.
        run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the capture to end by itself");
        Assert.True(capture.IsFailed);
        Assert.Contains(run.Media.Host.Lines(LogKind.Error), line => line.Contains("exit code"));
        run.AssertNothingLeftBehind();
    }

    public static TheoryData<string> BuildsThatCannotFinish => new()
    {
        "render texture without a texture", "camera without a camera", "listener without a listener", "odd size in yuv420p",
    };

    [Theory]
    [MemberData(nameof(BuildsThatCannotFinish))]
    public void AFailedBuildEndsTheRunSoTheNextStartWorks(string what)
    {
        using var run = CaptureRun.Start(MediaBackendFamily.Unix);
        var output = run.OutputPath("after.mp4");
        var capture = run.AddCapture(output);
        // The listener case below uses these same sources: there the scene is what is missing, and
        // MarkedScene supplies it later. The odd-size case falls to the default arm, where a width
        // of 161 cannot be halved for yuv420p.
        FfmpegCaptureCommand.CaptureSource[] good = [new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener }];
        (capture.CaptureSources, var said) = what switch
        {
            "render texture without a texture" => (new FfmpegCaptureCommand.CaptureSource[] { new() { Type = SourceType.Video_RenderTexture } }, "SourceRenderTexture is not set"),
            "camera without a camera" => (new FfmpegCaptureCommand.CaptureSource[] { new() { Type = SourceType.Video_Camera } }, "SourceCamera is not set"),
            "listener without a listener" => ([new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener }], "no AudioListener"),
            _ => ([new() { Width = 161, Height = 90 }], "161x90"),
        };
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsFailed, what: "the failed build");
        Assert.Contains(run.Media.Host.Lines(LogKind.Error), line => line.Contains(said));
        // The pipe files are deleted some time after the failure shows, so this is awaited before
        // the component is started again.
        run.RunUntil(() => !Directory.EnumerateFiles(Application.TemporaryCachePath, "Reelbridge_*").Any(), what: "the pipes to be deleted");
        Assert.False(capture.IsAlreadyStart);

        // The same component records once the scene is right.
        run.MarkedScene();
        capture.CaptureSources = good;
        run.Record(capture, 1);
        Assert.False(capture.IsFailed);
        // One second was asked for; the range allows for launch and stop delays but rejects an
        // almost empty file or one that ran on.
        Assert.InRange(Assert.Single(RecordingProbe.Streams(output), s => s.CodecType == "video").Duration, 0.6, 1.6);
        run.AssertNothingLeftBehind();
    }

    /// <summary>
    /// Yields the ids of ffmpeg processes whose parent is this process. For a stat text of "1234
    /// (ffmpeg) S 900 ...", the name lies between the parentheses, and the rest splits into "S" and
    /// "900", so rest[1] is the parent id.
    /// </summary>
    static IEnumerable<int> FfmpegChildren()
    {
        var self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            // A process can exit between the listing and this read; it is then skipped.
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            // The name may itself contain spaces or parentheses, so the last closing one marks its
            // end, and only the text after it is split on spaces.
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            var rest = stat[(close + 2)..].Split(' ');
            if (stat[(open + 1)..close] == "ffmpeg" && int.TryParse(rest[1], out var ppid) && ppid == self) yield return pid;
        }
    }
}
