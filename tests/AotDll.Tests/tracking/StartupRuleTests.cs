/*
 * Pins down the decisions taken while a tracker starts: which camera is opened, whether inference
 * runs on CPU or GPU, which source component is used, and what happens when there is no usable
 * source. The settings are changed after the host starts and before the first step, because the
 * start-up reads them as the frames run. All tests use the fixed-step clock, so waits are counted
 * in frames and come out the same on a slow machine. Log lines are compared literally, Chinese
 * ones included, so changing a message in the tracker breaks tests here.
 */
using AotDll;
using Orvane;
using Orvane.Platform.Tracking;
using Orvane.Testing;

namespace AotDll.Tests.Tracking;

[Collection("Engine")]
public sealed class StartupRuleTests
{
    public static TheoryData<string, string[], bool, string?> Cameras => new()
    {
        // list as facing:name, permission granted, expected device
        { "back then front: the front one", new[] { "back:Back", "front:Front" }, true, "Front" },
        { "two front: the first", new[] { "front:A", "front:B" }, true, "A" },
        { "only back: none although granted", new[] { "back:B1", "back:B2" }, true, null },
        { "no camera at all", Array.Empty<string>(), true, null },
        { "permission refused", new[] { "front:Front" }, false, null },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_camera_source_prefers_the_first_front_camera_once_permitted(string _, string[] list, bool granted, string? expected)
    {
        using var host = TestHost.Start(fixedStep: true);
        // "front:A" becomes a front camera named A. The order of the list is kept, since the rule
        // under test takes the first front one.
        TrackerRig.UseCameras(list.Select(c => (c.Split(':')[1], c.StartsWith("front", StringComparison.Ordinal))).ToArray());
        DeviceSettings.Current.CameraPermission = granted ? PermissionAnswer.Granted : PermissionAnswer.Refused;
        var source = new SceneObject("Camera").AddComponent<WebCameraSourceNew>();

        // the answer is awaited for 2 s of the frame clock: 120 fixed steps, no real waiting
        host.Step(100);
        // 100 of the 120 steps are about 1.67 s, so the wait cannot be over yet.
        Assert.False(source.IsInitialized);
        Assert.True(host.RunUntil(() => source.IsInitialized, 5));
        // RunUntil stops once the source is ready, so the clock shows when that happened; the
        // extra 0.1 s is six steps of slack.
        Assert.InRange(Time.Now, WebCamSource.PERMISSION_WAIT_SECONDS, WebCamSource.PERMISSION_WAIT_SECONDS + 0.1);

        Assert.Equal(expected, source.Device?.Name);
        Assert.Equal(granted, WebCamSource.IsPermitted);
        // With permission the list holds back cameras too, even when none is chosen; without it
        // the list is empty although devices exist.
        Assert.Equal(granted ? list.Length : 0, source.AvailableSources.Count);
        Assert.True(host.Logged("开始申请相机权限"));
        Assert.Equal(!granted, host.Logged("没有相机的许可"));
        Assert.Empty(host.Lines(LogKind.Error));
    }

    /// <summary>
    /// The model only has to contain a known code, so a prefix such as "HW-" does not matter, while
    /// "TAS-AL0" is one character short and falls to the GPU.
    /// </summary>
    [Theory]
    [InlineData("HW-TAS-AL00", InferenceMode.CPU, "是华为手机")]
    [InlineData("HUAWEI LIO-AL00", InferenceMode.CPU, "是华为手机")]
    [InlineData("TAS-AL0", InferenceMode.GPU, "不是华为手机")]
    [InlineData("Pixel 7", InferenceMode.GPU, "不是华为手机")]
    public void The_device_model_picks_the_inference_device_by_substring(string model, InferenceMode mode, string verdict)
    {
        using var host = TestHost.Start(fixedStep: true);
        DeviceSettings.Current.DeviceModel = model;
        var tracker = TrackerRig.Build(ImageSourceType.Image, new ScriptedProvider(new NormalizedLandmarkList()));
        var bootstrap = tracker.GetComponent<TrackerBootstrap>()!;
        host.Step();
        Assert.Equal(mode, bootstrap.InferenceMode);
        // The whole error log in order: the model and then the verdict, both at error level. Other
        // tests filter out exactly these two lines.
        Assert.Equal(new[] { "DeviceModel " + model, verdict }, host.Lines(LogKind.Error).ToArray());
        // CPU skips the GPU set-up: the source is chosen at once
        Assert.Equal(mode == InferenceMode.CPU, bootstrap.IsFinished);
        Assert.True(host.RunUntil(() => bootstrap.IsFinished, 5));
        Assert.Equal(mode == InferenceMode.GPU, bootstrap.GpuSetUp);
        Assert.IsType<StaticImageSource>(bootstrap.ImageSource);
    }

    [Theory]
    [InlineData(ImageSourceType.WebCamera, typeof(WebCameraSourceNew))]
    [InlineData(ImageSourceType.Image, typeof(StaticImageSource))]
    [InlineData(ImageSourceType.Video, typeof(VideoSourceCustom))]
    public void The_source_component_follows_the_source_type(ImageSourceType type, Type expected)
    {
        using var host = TestHost.Start(fixedStep: true);
        // This model picks the CPU, so the source is chosen within the single step below, with no
        // GPU set-up to wait for.
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        var bootstrap = TrackerRig.Build(type, new ScriptedProvider(new NormalizedLandmarkList())).GetComponent<TrackerBootstrap>()!;
        host.Step();
        Assert.IsType(expected, bootstrap.ImageSource);
    }

    [Fact]
    public void An_unsupported_source_type_fails_with_its_name_and_the_solution_stays_idle()
    {
        using var host = TestHost.Start(fixedStep: true);
        var tracker = TrackerRig.Build(ImageSourceType.Unknown, new ScriptedProvider(new NormalizedLandmarkList()));
        // Ten frames give the solution time to submit something if it wrongly started without a
        // source.
        host.Step(10);
        var bootstrap = tracker.GetComponent<TrackerBootstrap>()!;
        Assert.Equal("Unsupported source type: Unknown", bootstrap.Failure);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("Unsupported source type: Unknown"));
        Assert.False(bootstrap.IsFinished);
        Assert.Equal(0, tracker.GetComponent<HolisticTrackingSolution>()!.FramesSubmitted);
    }

    /// <summary>
    /// Two ways to end up without a device: a front camera with permission refused, and permission
    /// granted with only a back camera.
    /// </summary>
    [Theory]
    [InlineData(false, "front")]
    [InlineData(true, "back")]
    public void Without_a_chosen_camera_the_tracker_says_so_and_makes_no_frames(bool granted, string only)
    {
        using var host = TestHost.Start(fixedStep: true);
        TrackerRig.UseCameras(("Only", only == "front"));
        DeviceSettings.Current.CameraPermission = granted ? PermissionAnswer.Granted : PermissionAnswer.Refused;
        DeviceSettings.Current.DeviceModel = "TAS-AL00";
        var tracker = TrackerRig.Build(ImageSourceType.WebCamera, new ScriptedProvider(new NormalizedLandmarkList()));
        Assert.True(host.RunUntil(() => host.Logged("no landmarks"), 10));
        Assert.True(host.Logged("tracking: no camera to open"));
        // Thirty more frames after the message show that no frame is submitted late either.
        host.Step(30);
        Assert.Equal(0, tracker.GetComponent<HolisticTrackingSolution>()!.FramesSubmitted);
        // Having no camera is reported below error level, so only the two start-up lines may
        // appear here.
        Assert.DoesNotContain(host.Lines(LogKind.Error), l => !l.StartsWith("DeviceModel", StringComparison.Ordinal) && l != "是华为手机");
        Assert.Null(MediapipeData.PosMarkList.Value);
    }
}
