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
            MediaBackendSettings.Family = i % 2 == 0 ? MediaBackendFamily.Unix : MediaBackendFamily.Android;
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
        var textures = Graphics.LiveTextureCount;
        for (var i = 1; i <= 20; i++) Cycle(i);
        run.AssertNothingLeftBehind();
        run.Media.Step(40);
        Assert.Equal(textures, Graphics.LiveTextureCount);
        Assert.Empty(camera.SceneObject.GetComponents<FfmpegCaptureCamera>());
        Assert.Equal(0, FfmpegCaptureCommand.SharedCounters.InPass);
        Assert.DoesNotContain(run.Media.Host.Lines(Orvane.LogKind.Error), line => line.Contains("Capture"));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FfmpegKilledMidRecordEndsTheRun(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var capture = run.AddCapture(run.OutputPath("killed.mp4"), new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener });
        capture.StartFfmpeg();
        run.RunUntil(() => capture.DistinctFramesWritten > 5, what: "frames");
        foreach (var pid in FfmpegChildren()) Orvane.Platform.Native.Libc.Kill(pid, 9);
        run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the capture to end by itself");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FfmpegFailingBeforeItOpensThePipesEndsTheRunAndReleasesTheWriters(MediaBackendFamily family)
    {
        using var run = CaptureRun.Start(family);
        run.MarkedScene();
        var capture = run.AddCapture("unused", new() { Width = 160, Height = 90 }, new() { Type = SourceType.Audio_AudioListener });
        capture.CaptureOptions = "-no-such-option " + run.OutputPath("failed.mp4");
        capture.StartFfmpeg();
        run.RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the capture to end by itself");
        Assert.True(run.Media.Host.Logged("ffmpeg no longer runs"), "the end is logged");
        run.AssertNothingLeftBehind();
    }

    static IEnumerable<int> FfmpegChildren()
    {
        var self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            var rest = stat[(close + 2)..].Split(' ');
            if (stat[(open + 1)..close] == "ffmpeg" && int.TryParse(rest[1], out var ppid) && ppid == self) yield return pid;
        }
    }
}
