/*
 * Checks which command and player back-ends the factory picks from the family setting and the
 * platform, and how long an override of that choice lasts. The command tests start a real or fake
 * command and look at the CommandImp it received, while the player test asks the factory directly.
 * The settings are process-wide, so the class shares the Engine collection and works inside a
 * MediaRun.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Backends;

[Collection("Engine")]
public class BackendFactoryTests
{
    /// <summary>
    /// The third row asks for Unix on the Android platform and still expects the Android back-end:
    /// there the platform outranks the setting.
    /// </summary>
    [Theory]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.LinuxPlayer, typeof(FfmpegCommandImpUnixVeskBin))]
    [InlineData(MediaBackendFamily.Android, RuntimePlatform.LinuxPlayer, typeof(FfmpegCommandImpAndroid))]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.Android, typeof(FfmpegCommandImpAndroid))]
    public void TheFamilySettingChoosesTheBackEndAndAndroidAlwaysGetsItsOwn(MediaBackendFamily family, RuntimePlatform platform, Type expected)
    {
        using var run = MediaRun.Start(family);
        // The platform changes after the run has started, so the expected type appears only if the
        // choice is made later than MediaRun.Start.
        Application.Platform = platform;
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        c.StartFfmpeg();
        run.Step();
        Assert.IsType(expected, c.CommandImp);
        c.StopFfmpeg();
        run.Step();
    }

    [Theory]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.LinuxPlayer, MediaBackendTarget.Unix, typeof(FfmpegPlayerImpUnixVeskBin))]
    [InlineData(MediaBackendFamily.Android, RuntimePlatform.LinuxPlayer, MediaBackendTarget.Android, typeof(FfmpegPlayerImpAndroidPipe))]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.Android, MediaBackendTarget.Android, typeof(FfmpegPlayerImpAndroidPipe))]
    public void ThePlayersFamilyIsTheOneTheFactoryResolved(MediaBackendFamily family, RuntimePlatform platform, MediaBackendTarget target, Type expected)
    {
        using var run = MediaRun.Start(family);
        Application.Platform = platform;
        var player = run.Host.CreateObject("player").AddComponent<FfmpegPlayerCommand>();
        Assert.Equal(target, MediaBackendSettings.Target);
        Assert.IsType(expected, FfmpegPlayerImpBase.GetNewInstance(player));
    }

    [Fact]
    public void AnOverrideHoldsUntilItsScopeEndsAndNoEngineStartInheritsIt()
    {
        using (var run = MediaRun.Start(MediaBackendFamily.Unix))
        {
            var c = run.Command("-i never-launched.mp4 out.mp4");
            // The command component exists before the fake is installed and still gets it, so the
            // back-end is chosen at the start of the command, not when the component is added.
            using (FakeCommandImp.Install())
            {
                run.Step();
                c.StartFfmpeg();
                run.Step();
                var fake = Assert.IsType<FakeCommandImp>(c.CommandImp);
                Assert.Equal("-i never-launched.mp4 out.mp4", fake.LaunchedOptions);
                Assert.True(c.IsRunning);
                Assert.Equal(0, MediaRun.ChildProgramCount());
                c.StopFfmpeg();
                run.Step();
                Assert.Equal(1, fake.Stops);
            }
            // The scope has ended, so the same command component now gets the real back-end from
            // the factory.
            Assert.IsType<FfmpegCommandImpUnixVeskBin>(MediaBackendSettings.CreateCommandImp(c));

            // An override left in place (a test that failed half-way) ends with the engine.
            MediaBackendSettings.Commands.Override(command => new FakeCommandImp(command));
        }
        using var next = MediaRun.Start(MediaBackendFamily.Unix);
        Assert.IsType<FfmpegCommandImpUnixVeskBin>(MediaBackendSettings.CreateCommandImp(next.Command("")));
    }
}
