/*
 * Counts the frame steps between a request on a command and the change of its state flags, using
 * real ffmpeg runs. Where the exact frame matters the tests call Step by hand; where only the end
 * of the child counts they use RunUntil. Each test steps once after creating its commands and
 * before the first request. Nearly all the checks rest on three flags: IsAlreadyStart, IsRunning
 * and IsFinished.
 */
using System.Collections;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>Requests are flags taken by the next frame step; both back-end families time them alike.</summary>
[Collection("Engine")]
public class RequestTimingTests
{
    /// <summary>
    /// The source has no duration and -re holds it to real-time pace, so the run goes on until
    /// something stops it. A run that ends in these tests was therefore ended by a request.
    /// </summary>
    internal const string ENDLESS = "-hide_banner -re -f lavfi -i testsrc=size=32x32:rate=25 -f null -";
    const string SHORT = "-hide_banner -f lavfi -i testsrc=d=0.5:size=32x32 -f null -";

    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    /// <summary>
    /// Keeps a command in its building state until the test sets Ready. RunOptions is filled at
    /// once, but the launch waits for IsFinishedBuild, which the coroutine sets only after it has
    /// seen Ready.
    /// </summary>
    public sealed class DelayedBuildCommand : FfmpegCommand
    {
        public bool Ready;

        protected override void Build()
        {
            RunOptions = Options;
            StartRoutine(WaitReady());
        }

        IEnumerator WaitReady()
        {
            while (!Ready) yield return null;
            IsFinishedBuild = true;
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void StartAndStopTakeEffectInTheNextFrameStep(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(ENDLESS);
        run.Step();
        c.StartFfmpeg();
        // The request alone changes nothing visible; the flag turns only in the step that follows.
        Assert.False(c.IsAlreadyStart);
        run.Step();
        Assert.True(c.IsAlreadyStart);
        Assert.True(c.IsRunning);
        Assert.False(c.IsFinished);
        // While ffmpeg runs the code reads 0, so 0 means success only once the run has ended.
        Assert.Equal(0, c.ReturnCode);

        c.StopFfmpeg();
        Assert.True(c.IsRunning);
        run.Step();
        Assert.False(c.IsAlreadyStart);
        Assert.False(c.IsRunning);
        Assert.True(c.IsFinished);
        run.AssertNothingLeftBehind();
    }

    /// <summary>
    /// Covers two orders: a stop asked for right after a start in the same frame, and a stop asked
    /// for on an idle command two steps before its start. Neither may end the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void StartWinsOverAStopRequestMadeBeforeIt(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var sameFrame = run.Command(ENDLESS);
        var idleStop = run.Command(ENDLESS);
        run.Step();
        sameFrame.StartFfmpeg();
        sameFrame.StopFfmpeg();
        idleStop.StopFfmpeg();
        run.Step(2);
        idleStop.StartFfmpeg();
        // Several steps are taken so that a stop merely postponed to a later frame would show up
        // here.
        run.Step(4);

        foreach (var c in new[] { sameFrame, idleStop })
        {
            Assert.True(c.IsAlreadyStart);
            Assert.True(c.IsRunning);
            Assert.False(c.IsFinished);
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void StopWhileBuildingStopsInTheFirstFrameStepAfterTheLaunch(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Add<DelayedBuildCommand>(ENDLESS);
        run.Step();
        c.StartFfmpeg();
        run.Step();
        c.StopFfmpeg();
        run.Step(3);
        // With the build still open neither request has been carried out, and the stop has not
        // cancelled the pending start.
        Assert.False(c.IsAlreadyStart);
        Assert.False(c.IsFinished);

        c.Ready = true;
        // Allows up to five steps for the coroutine to see Ready and for the launch; the assertion
        // after the loop reports a launch that never came.
        var frames = 0;
        while (!c.IsAlreadyStart && frames++ < 5) run.Step();
        Assert.True(c.IsAlreadyStart, "the run was never launched");
        run.Step();
        Assert.True(c.IsFinished);
        Assert.False(c.IsRunning);
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ResetStopsAndThenRelaunchesInConsecutiveFrameSteps(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(ENDLESS);
        run.Step();
        c.StartFfmpeg();
        run.Step();
        // Kept so that the relaunch can be shown to use a new implementation object, with the old
        // one no longer running.
        var first = c.CommandImp;
        Assert.True(c.IsRunning);

        // The frame step turns the reset into a stop and a start request; the stop is taken by the
        // following frame step and the launch by the one after that.
        c.ResetFfmpeg();
        run.Step();
        Assert.True(c.IsRunning);
        run.Step();
        Assert.True(c.IsFinished);
        Assert.False(c.IsAlreadyStart);
        run.Step();
        Assert.True(c.IsAlreadyStart);
        Assert.False(c.IsFinished);
        Assert.True(c.IsRunning);
        Assert.NotSame(first, c.CommandImp);
        Assert.False(first!.IsRunning);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ExecuteFinishesWithinTwoFramesOfTheEndOfFfmpeg(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(SHORT);
        run.Step();
        c.ExecuteFfmpeg();
        run.Step();
        Assert.True(c.IsAlreadyStart);
        run.RunUntil(() => !c.IsRunning, what: "ffmpeg to end");
        var frames = 0;
        // The limit of ten turns a missing finish into a failed assertion instead of an endless
        // loop.
        while (!c.IsFinished && frames < 10)
        {
            run.Step();
            frames++;
        }
        Assert.True(c.IsFinished);
        // At least one step must pass after the end is seen, and two are enough. A count of 0
        // would mean the command was finished before another frame ran.
        Assert.InRange(frames, 1, 2);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ExecuteAlsoFinishesARunThatEndedBeforeAnyFrameSawItRunning(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        // ffmpeg rejects the option and exits at once, possibly between two frames. The automatic
        // finish must therefore not depend on having seen IsRunning true.
        var c = run.Command("-no_such_option");
        run.Step();
        c.ExecuteFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "the watch to request the stop");
        Assert.False(c.IsAlreadyStart);
    }
}
