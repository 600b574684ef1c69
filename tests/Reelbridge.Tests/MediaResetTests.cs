/*
 * Leaves media state behind in one Android run, then starts a second run and checks that the
 * overrides, the native-upload flag and the ignored signals are gone. RunAndroidCommand takes an
 * endless command from launch to stop in both runs: first to make the library set its signals,
 * later to show that a fresh run sets them again. The overrides are not ended by their own scopes,
 * so the change of run has to clear them.
 */
using Orvane.Platform.Ffmpegkit;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests;

[Collection("Engine")]
public class MediaResetTests
{
    static void RunAndroidCommand(MediaRun run)
    {
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        c.StartFfmpeg();
        run.RunUntil(() => c.IsRunning, what: "the command's start");
        c.StopFfmpeg();
        run.RunUntil(() => !c.IsRunning, what: "the command's stop");
    }

    [Fact]
    public void AnEngineStartLeavesNoMediaStateOfTheLastRun()
    {
        using (var first = MediaRun.Start(MediaBackendFamily.Android))
        {
            RunAndroidCommand(first);
            // The real command has to run before this override, because a command started
            // afterwards would get the fake and leave the library's signals unset.
            MediaBackendSettings.Commands.Override(c => new FakeCommandImp(c));
            MediaBackendSettings.Players.Override(_ => null!);
            MediaBackendSettings.ByteInputs.Override(_ => null!);
            MediaBackendSettings.ByteOutputs.Override(_ => null!);
            FfmpegPlayerImpAndroidBase.NativeUploadOnAnyDevice = true;
        }

        using var run = MediaRun.Start(MediaBackendFamily.Android);
        Assert.False(MediaBackendSettings.Commands.IsOverridden);
        Assert.False(MediaBackendSettings.Players.IsOverridden);
        Assert.False(MediaBackendSettings.ByteInputs.IsOverridden);
        Assert.False(MediaBackendSettings.ByteOutputs.IsOverridden);
        Assert.False(FfmpegPlayerImpAndroidBase.NativeUploadOnAnyDevice);
        // The library forgot its ignored signals; the first command of this run sets them up again.
        Assert.Empty(FFmpegKitConfig.getIgnoredSignals());
        RunAndroidCommand(run);
        Assert.Contains(Signal.SIGXCPU, FFmpegKitConfig.getIgnoredSignals());
        run.AssertNothingLeftBehind();
    }
}
