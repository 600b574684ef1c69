/*
 * Checks that starting an engine wipes the process-wide state which an earlier engine run left in
 * the shell's static classes. One test dirties that state under a first host, then starts a second
 * host and reads the values back.
 */
using Orvane.Platform.Assets;
using Orvane.Testing;

namespace AotDll.Tests;

[Collection("Engine")]
public class ShellResetTests
{
    [Fact]
    public void AnEngineStartLeavesNoSessionValuesOrSingletonsOfTheLastRun()
    {
        using (var first = TestHost.Start())
        {
            // Each value differs from what is asserted below, so a reset that skips one of them
            // fails the test.
            MediapipeData.IsToMobile = true;
            MediapipeData.IsTestServer = true;
            MediapipeData.OriParams = new OriParams { environment = "test" };
            MediapipeData.Group = "g";
            MediapipeData.PlayMode = EPlayMode.HostPlayMode;
            MediapipeData.PosMarkList.Value = new();
            first.CreateObject("bridge").AddComponent<NativeManager>();
            first.CreateObject("util").AddComponent<ResCorUtil>();
            LogTool.Init(false);
        }

        using var host = TestHost.Start();
        Assert.False(MediapipeData.IsToMobile);
        Assert.False(MediapipeData.IsTestServer);
        Assert.Null(MediapipeData.OriParams);
        Assert.Null(MediapipeData.Group);
        Assert.Equal(EPlayMode.EditorSimulationPlayMode, MediapipeData.PlayMode);
        Assert.Null(MediapipeData.PosMarkList.Value);
        // The components created above set these references; they must not outlive their engine
        // run.
        Assert.Null(NativeManager.Instance);
        Assert.Null(ResCorUtil.Instance);
        Assert.True(LogTool.LogOpen);
    }
}
