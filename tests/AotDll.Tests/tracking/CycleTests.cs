/*
 * Starts and destroys whole trackers twenty times in one engine run, to show up anything that a
 * single start would leak unnoticed. Each cycle builds a tracker with TrackerRig, waits for one
 * processed frame so that the source and worker have really run, destroys it and steps the engine
 * once. Afterwards the static counts of captures, workers and textures and the list of child
 * processes must be back where they began. One test feeds the tracker from a camera, the other
 * from the shared marker clip.
 */
using AotDll;
using Orvane;
using Orvane.Platform.Camera;
using Orvane.Platform.Tracking;
using Orvane.Testing;
using Reelbridge.Player;

namespace AotDll.Tests.Tracking;

[Collection("Engine")]
public sealed class CycleTests(MarkerClipFixture clip) : IClassFixture<MarkerClipFixture>
{
    const int CYCLES = 20;

    [Fact]
    public void Twenty_camera_tracker_starts_and_stops_leave_no_child_thread_or_texture()
    {
        using var host = TestHost.Start(fixedStep: true);
        FfmpegWebCamCapture.Install();
        TrackerRig.UseCameras(("Front", true));
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        host.Step();
        // Taken after the first step, so textures made while the engine starts belong to the
        // baseline and are not counted as leaks.
        var textures = Graphics.LiveTextureCount;
        for (var i = 0; i < CYCLES; i++)
        {
            var tracker = TrackerRig.Build(ImageSourceType.WebCamera);
            var solution = tracker.GetComponent<HolisticTrackingSolution>()!;
            Assert.True(host.RunUntil(() => solution.FramesProcessed >= 1, 20), $"cycle {i}: no frame processed");
            SceneObject.Destroy(tracker);
            host.Step();
        }
        Assert.Equal(0, FfmpegWebCamCapture.LiveCount);
        Assert.Equal(0, HolisticTrackingSolution.LiveWorkers);
        Assert.Equal(0, WebCamTexture.PlayingCount);
        Assert.Equal(textures, Graphics.LiveTextureCount);
        Assert.Empty(ChildProcesses.Living());
        // Start-up logs the device model and its verdict at error level, so those two lines are
        // let through and any other error fails the test.
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => !l.StartsWith("DeviceModel", StringComparison.Ordinal) && l != "是华为手机");
    }

    [Fact]
    public void Twenty_video_tracker_starts_and_stops_leave_no_child_thread_or_texture()
    {
        using var host = TestHost.Start();
        PipeVideoDecoder.Install();
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        host.Step();
        var textures = Graphics.LiveTextureCount;
        for (var i = 0; i < CYCLES; i++)
        {
            // The script's single empty list is returned for each frame, so this cycle tests the
            // video path and not the landmark finding.
            var tracker = TrackerRig.Build(ImageSourceType.Video, new ScriptedProvider(new NormalizedLandmarkList()), clip.ClipPath);
            var solution = tracker.GetComponent<HolisticTrackingSolution>()!;
            Assert.True(host.RunUntil(() => solution.FramesProcessed >= 1, 20), $"cycle {i}: no frame processed");
            SceneObject.Destroy(tracker);
            host.Step();
        }
        // The decoder's child may take a moment to exit after the destroy, so its end is waited
        // for here instead of being demanded at once.
        Assert.True(host.RunUntil(() => ChildProcesses.Living().Count == 0, 5));
        Assert.Equal(0, HolisticTrackingSolution.LiveWorkers);
        Assert.Equal(textures, Graphics.LiveTextureCount);
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => !l.StartsWith("DeviceModel", StringComparison.Ordinal) && l != "是华为手机");
    }
}
