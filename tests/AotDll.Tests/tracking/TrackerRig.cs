using AotDll;
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll.Tests.Tracking;

/// <summary>A tracker object as the content scenes build it: the three sources, the start-up, the solution and the hub publisher.</summary>
public static class TrackerRig
{
    public static SceneObject Build(ImageSourceType type, IInferenceProvider? provider = null, string videoPath = "", bool everyFrameImage = false)
    {
        var tracker = new SceneObject("Tracker");
        var camera = tracker.AddComponent<WebCameraSourceNew>();
        camera.preferredWidth = 160;
        camera.preferredHeight = 120;
        if (everyFrameImage) tracker.AddComponent<EveryFrameSource>();
        else tracker.AddComponent<StaticImageSource>();
        tracker.AddComponent<VideoSourceCustom>().videoPath = videoPath;
        tracker.AddComponent<TrackerBootstrap>().imageSourceType = type;
        var solution = tracker.AddComponent<HolisticTrackingSolution>();
        // the rig's sources play the marker clip: without a provider of the test's own, the marker provider reads it
        if (provider is not null) solution.Provider = provider;
        else solution.provider = InferenceProviderKind.Markers;
        tracker.AddComponent<TrackingHubPublisher>();
        return tracker;
    }

    public static void UseCameras(params (string Name, bool Front)[] cameras) =>
        DeviceSettings.Apply(new DeviceSettings
        {
            Cameras = cameras.Select(c => new CameraDeviceSettings { Name = c.Name, FrontFacing = c.Front, Source = "lavfi:testsrc2", Width = 160, Height = 120 }).ToList(),
        });
}
