/*
 * Drives a BackButton component with a simulated Escape key and checks three results: a quit that
 * follows the end of a command, a quit forced after a time bound, and the load of a previous
 * scene. Each test starts a MediaRun, adds the component, sends the key through PressEscape and
 * steps frames until the engine state changes. DeafCommandImp stands in for ffmpeg where a command
 * must outlive the bound. Key state and BackButton.PrevSceneName are static, so the tests share
 * them.
 */
using System.Collections;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Samples;

/// <summary>The back key: back to the previous scene, or quit only once the scene's commands stopped, within a bound.</summary>
[Collection("Engine")]
public class BackButtonTests
{
    /// <summary>
    /// testsrc is given no duration and -re paces it in real time, so this command runs until
    /// something stops it.
    /// </summary>
    const string ENDLESS = "-hide_banner -re -f lavfi -i testsrc=size=160x120:rate=30 -f null -";

    static void PressEscape(MediaRun run)
    {
        // The key is down for exactly one step; the cleared set then counts from the next step, so
        // one call is one press.
        Input.SetKeys([Key.Escape]);
        run.Step();
        Input.SetKeys([]);
    }

    [Fact]
    public void QuitWaitsUntilTheRunningCommandStopped()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var command = run.Command(ENDLESS);
        command.StartFfmpeg();
        run.RunUntil(() => command.IsRunning, what: "the command to run");
        run.Host.CreateObject("Back").AddComponent<BackButton>();

        PressEscape(run);
        // Latched with |= at every poll, so an overlap of quitting and running in a single frame
        // still fails the test.
        var quitWhileRunning = false;
        run.RunUntil(() =>
        {
            quitWhileRunning |= Application.IsQuitting && command.IsRunning;
            return Application.IsQuitting;
        }, what: "the quit");
        Assert.False(quitWhileRunning);
        Assert.False(command.IsRunning);
        Assert.DoesNotContain(run.Host.Lines(LogKind.Warning), l => l.StartsWith("quitting with", StringComparison.Ordinal));
        run.AssertNothingLeftBehind();
    }

    [Fact]
    public void ACommandThatNeverStopsHoldsTheQuitOnlyForTheBound()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        using var _ = MediaBackendSettings.Commands.Override(c => new DeafCommandImp(c));
        var command = run.Command("-version");
        command.SceneObject.Name = "deaf";
        command.StartFfmpeg();
        run.RunUntil(() => command.IsRunning, what: "the fake to run");
        var back = run.Host.CreateObject("Back").AddComponent<BackButton>();
        back.QuitWaitSeconds = 0.5f;

        var pressedAt = Time.RealtimeSinceStartup;
        PressEscape(run);
        run.RunUntil(() => Application.IsQuitting, seconds: 10, what: "the quit");
        Assert.True(Time.RealtimeSinceStartup - pressedAt >= 0.5, "the quit came before the bound");
        // Still running here shows that the bound ended the wait, not a stopped command.
        Assert.True(command.IsRunning);
        Assert.Contains("quitting with 1 command(s) still running after 0.5 s: \"deaf\"", run.Host.Lines(LogKind.Warning));
    }

    [Fact]
    public void WithAPreviousSceneTheBackKeyLoadsIt()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        SceneManager.RegisterBuiltIn("Previous", () => new SceneObject("PreviousMarker"));
        BackButton.PrevSceneName = "Previous";
        run.Host.CreateObject("Back").AddComponent<BackButton>();
        PressEscape(run);
        run.Step();
        Assert.Equal("Previous", SceneManager.ActiveScene.Name);
        Assert.False(Application.IsQuitting);
    }

    /// <summary>A back-end that runs from its launch and ignores every stop.</summary>
    sealed class DeafCommandImp(FfmpegCommand command) : FfmpegCommandImpBase(command)
    {
        bool launched_;

        public override bool IsRunning => launched_;

        public override int ReturnCode => 0;

        public override string? StdErrLine(List<string> stdErrListForGetLine) => null;

        public override IEnumerator StartFfmpegCoroutine(string options)
        {
            // An iterator body runs only once the coroutine is advanced, so IsRunning turns true
            // then and not at the call.
            launched_ = true;
            yield break;
        }

        public override void StopFfmpeg() { }
    }
}
