/*
 * Starts an endless command under a given family and platform and checks the exact type of
 * back-end it receives.
 */
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

[Collection("Engine")]
public class BackendFactoryTests
{
    [Theory]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.LinuxPlayer, typeof(FfmpegCommandImpUnixVeskBin))]
    [InlineData(MediaBackendFamily.Android, RuntimePlatform.LinuxPlayer, typeof(FfmpegCommandImpAndroid))]
    [InlineData(MediaBackendFamily.Unix, RuntimePlatform.Android, typeof(FfmpegCommandImpAndroid))]
    public void TheFamilySettingChoosesTheBackEndAndAndroidAlwaysGetsItsOwn(MediaBackendFamily family, RuntimePlatform platform, Type expected)
    {
        using var run = MediaRun.Start(family);
        // Set after the run has started and before StartFfmpeg, so it is in place when the
        // back-end is chosen. The third row shows Android overruling the Unix family.
        Application.Platform = platform;
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        c.StartFfmpeg();
        run.Step();
        Assert.IsType(expected, c.CommandImp);
        c.StopFfmpeg();
        run.Step();
    }
}
