/*
 * Starts real ffmpeg runs and ends them by a stop, by destroying the object or by a failed launch,
 * then checks that no child process or media thread remains. MediaRun supplies the engine and the
 * leak probes, and each test steps the host so that the command can act on a request. The last
 * test instead follows how log text from the Android library session becomes lines.
 */
using Orvane;
using Orvane.Platform.Ffmpegkit;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>Runs end without leaving a thread or a child process behind, whatever stops them.</summary>
[Collection("Engine")]
public class LifetimeTests
{
    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    [Theory]
    [MemberData(nameof(Families))]
    public void FiftyStartStopCyclesLeaveNothingBehind(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        // One component is reused throughout, so each start also proves that the stop before it
        // reset the state.
        for (var i = 0; i < 50; i++)
        {
            c.StartFfmpeg();
            run.Step();
            Assert.True(c.IsAlreadyStart, $"cycle {i} did not start");
            c.StopFfmpeg();
            run.Step();
            Assert.True(c.IsFinished, $"cycle {i} did not stop");
        }
        // Threads and children may need a moment to go, so this waits for up to 15 seconds and
        // covers all 50 cycles at once.
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void DestroyingARunningComponentEndsItsRun(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        c.StartFfmpeg();
        // The flag alone is not enough: the child must exist too, or the destruction would have
        // nothing to end.
        run.RunUntil(() => c.IsRunning && MediaRun.ChildProgramCount() == 1, what: "ffmpeg to run");
        // Shows that the probe does see the threads of a live run, which gives the later check for
        // none its meaning.
        Assert.NotEmpty(MediaRun.MediaThreadNames());
        SceneObject.Destroy(c.SceneObject);
        run.Step();
        Assert.True(c.IsFinished);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void WithoutFfmpegOnTheSearchPathTheRunFailsClearlyAndCanStartLater(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        // PATH belongs to the whole process, so it is kept here and put back in the finally block
        // even when an assertion fails.
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("no-ffmpeg-").FullName;
        try
        {
            Environment.SetEnvironmentVariable("PATH", empty);
            c.StartFfmpeg();
            // Either wording of the launch error is accepted, as the test runs on both families.
            run.RunUntil(() => run.Host.Lines(LogKind.Error).Any(l => l.Contains("could not be started") || l.Contains("could not start")),
                what: "the error line");
            run.Step(2);
            Assert.False(c.IsRunning);
            Assert.Equal(FfmpegCommand.RETURN_CODE_NOT_LAUNCHED, c.ReturnCode);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(empty);
        }

        // The failed run is stopped first, so that the same component can be started again.
        c.StopFfmpeg();
        run.Step();
        c.StartFfmpeg();
        run.Step();
        run.RunUntil(() => c.IsRunning && MediaRun.ChildProgramCount() == 1, what: "the second start");
        c.StopFfmpeg();
        run.Step();
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void AndroidHandsOutALineSplitAcrossTwoFetchesAsTwoLines()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        // Silent ffmpeg: the only output is what the test adds to the session.
        var c = run.Command("-hide_banner -nostats -loglevel quiet -re -f lavfi -i anullsrc -f null -");
        run.Step();
        c.StartFfmpeg();
        run.Step();
        Assert.True(c.IsRunning);
        // The library lists sessions for the whole process; the last running one is taken as this
        // command's.
        var session = FFmpegKitConfig.getSessions().Last(s => s.isRunning());

        session.addLog("frame=    1 fps=0.0 ti");
        run.Step();
        // The step between the two parts makes them separate fetches, so "ti" and "me=" are not
        // joined again. The \r\n counts as one break and adds no empty line.
        session.addLog("me=00:00:01.00 speed=1x\r\nnext line\n");
        run.Step();

        Assert.Equal("frame=    1 fps=0.0 ti", c.GetStdErrLine());
        Assert.Equal("me=00:00:01.00 speed=1x", c.GetStdErrLine());
        Assert.Equal("next line", c.GetStdErrLine());
        Assert.Null(c.GetStdErrLine());
        c.StopFfmpeg();
        run.Step();
        run.AssertNothingLeftBehind();
    }
}
