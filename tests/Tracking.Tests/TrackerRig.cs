using AotDll;
using Orvane;
using Orvane.Platform.Tracking;

namespace Tracking.Tests;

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
        // Left null, the solution keeps the provider it gets by itself; the marker clip test
        // relies on this and expects one named "markers".
        if (provider is not null) solution.Provider = provider;
        tracker.AddComponent<TrackingHubPublisher>();
        return tracker;
    }

    public static void UseCameras(params (string Name, bool Front)[] cameras) =>
        DeviceSettings.Apply(new DeviceSettings
        {
            Cameras = cameras.Select(c => new CameraDeviceSettings { Name = c.Name, FrontFacing = c.Front, Source = "lavfi:testsrc2", Width = 160, Height = 120 }).ToList(),
        });
}

/// <summary>A still-image source whose 8x6 picture counts as a new frame every engine frame.</summary>
public sealed class EveryFrameSource : StaticImageSource
{
    Texture2D? texture_;

    public override System.Collections.IEnumerator Play()
    {
        texture_ = new Texture2D(8, 6);
        yield break;
    }

    public override void Stop()
    {
        texture_?.Destroy();
        texture_ = null;
    }

    public override bool IsPlaying => texture_ is not null;
    public override Texture? GetCurrentTexture() => texture_;
    public override long FrameNumber => texture_ is null ? 0 : Time.FrameCount;
    public override double CurrentTime => Time.Now;
    public override string SourceName => "every frame";
}

/// <summary>Returns the results of a script in turn (the last one again at the end).</summary>
public sealed class ScriptedProvider(params NormalizedLandmarkList[] script) : IInferenceProvider
{
    int next_;
    public string Name => "scripted";
    public int Calls => next_;

    public TrackingResult Process(TrackingFrame frame)
    {
        var list = script[Math.Min(next_, script.Length - 1)];
        next_++;
        return new TrackingResult { PoseLandmarks = list, FrameNumber = frame.Number, TakenTicks = frame.TakenTicks };
    }
}
