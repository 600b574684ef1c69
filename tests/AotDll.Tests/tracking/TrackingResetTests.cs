/*
 * Runs two engine hosts one after the other in the same process and checks that the second starts
 * clean. Permission, device settings, hub values and the worker count are static, so without a
 * reset at engine start they would carry over from one test to the next.
 */
using AotDll;
using Orvane;
using Orvane.Platform.Tracking;
using Orvane.Testing;

namespace AotDll.Tests.Tracking;

[Collection("Engine")]
public sealed class TrackingResetTests
{
    [Fact]
    public void AnEngineStartLeavesNoPermissionDeviceSettingsOrHubResultsOfTheLastRun()
    {
        // The block disposes the first host before the second starts.
        using (var first = TestHost.Start(fixedStep: true))
        {
            TrackerRig.UseCameras(("Front", true));
            DeviceSettings.Current.DeviceModel = "HW-TAS-AL00";
            var source = new SceneObject("Camera").AddComponent<WebCameraSourceNew>();
            // The permission answer is awaited before the source is ready, so the check on
            // IsPermitted has to come after this wait.
            Assert.True(first.RunUntil(() => source.IsInitialized, 10));
            Assert.True(WebCamSource.IsPermitted);
            MediapipeData.PosMarkList.Value = new NormalizedLandmarkList();
        }

        using var host = TestHost.Start(fixedStep: true);
        Assert.False(WebCamSource.IsPermitted);
        Assert.Null(MediapipeData.PosMarkList.Value);
        Assert.Null(DeviceSettings.Current.DeviceModel);
        Assert.DoesNotContain(WebCamTexture.Devices, d => d.Name == "Front");
        Assert.Equal(0, HolisticTrackingSolution.LiveWorkers);
    }
}
