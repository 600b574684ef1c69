/*
 * Checks the camera path from the device settings to the pixels of a WebCamTexture. Settings are
 * applied first, then a WebCamTexture is made and played, and the host is stepped while an ffmpeg
 * child delivers the frames. Other tests look at single stages: the ffmpeg arguments built for
 * each kind of source, the parsing of the settings text, and the reading of the settings file when
 * the engine starts. The host must be running before settings are applied or the streaming assets
 * path is used.
 */
using Orvane;
using Orvane.Platform.Camera;
using Orvane.Testing;

namespace Tracking.Tests;

[Collection("Engine")]
public sealed class CameraTests
{
    static CameraDeviceSettings Camera(string source, int w = 64, int h = 48) => new() { Name = "Cam", Source = source, Width = w, Height = h, Fps = 30 };

    [Fact]
    public void A_virtual_camera_uploads_its_frames_each_engine_frame_and_stops_without_leftovers()
    {
        using var host = TestHost.Start();
        FfmpegWebCamCapture.Install();
        DeviceSettings.Apply(new DeviceSettings { Cameras = new() { Camera("lavfi:testsrc2") } });
        // Camera() sets no facing, so the expected true comes from the default of
        // CameraDeviceSettings.
        Assert.Equal(new[] { new WebCamDevice("Cam", true) }, WebCamTexture.Devices);
        var cam = new WebCamTexture("Cam");
        cam.Play();
        // Three uploads show that frames keep coming, which a single one would not.
        Assert.True(host.RunUntil(() => cam.FramesUploaded >= 3, 10));
        Assert.Equal((64, 48), (cam.Width, cam.Height));
        Assert.Contains(cam.Texture!.GetRawTextureData(), b => b != 0);
        cam.Stop();
        Assert.False(cam.IsPlaying);
        // Checked before Destroy, because Stop alone has to end the capture and its ffmpeg child.
        Assert.Equal(0, FfmpegWebCamCapture.LiveCount);
        Assert.Empty(ChildProcesses.Living());
        cam.Destroy();
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void A_camera_whose_source_fails_logs_why_and_stops_cleanly()
    {
        using var host = TestHost.Start();
        FfmpegWebCamCapture.Install();
        DeviceSettings.Apply(new DeviceSettings { Cameras = new() { Camera("missing-clip.mp4") } });
        // Made without a name, it takes the camera from the list: the error below calls it "Cam".
        var cam = new WebCamTexture();
        cam.Play();
        // The failure shows only once ffmpeg has ended, so engine frames are run until it is
        // logged. The log line has to carry ffmpeg's own reason, here the name of the missing
        // clip.
        Assert.True(host.RunUntil(() => host.Logged("stopped delivering"), 10));
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("camera \"Cam\" stopped delivering: ffmpeg ended") && l.Contains("missing-clip.mp4"));
        cam.Destroy();
        Assert.Equal(0, FfmpegWebCamCapture.LiveCount);
    }

    [Fact]
    public void An_unknown_camera_or_a_missing_back_end_is_logged_and_nothing_plays()
    {
        using var host = TestHost.Start();
        // With an empty list every name is unknown. Play must then log an error and return rather
        // than throw.
        DeviceSettings.Apply(new DeviceSettings { Cameras = new() });
        var cam = new WebCamTexture("nope");
        cam.Play();
        Assert.False(cam.IsPlaying);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("camera \"nope\" is not in the device list"));
    }

    [Fact]
    public void Capture_arguments_name_the_source_scale_flip_and_raw_output()
    {
        using var host = TestHost.Start();
        var v4l2 = CameraArguments.For(Camera("/dev/video2"), 640, 480, 30);
        // Skips the four leading options and compares the input block. Order matters to ffmpeg:
        // -framerate and -video_size describe the device only when they stand before its -i.
        Assert.Equal(new[] { "-f", "v4l2", "-framerate", "30", "-video_size", "640x480", "-i", "/dev/video2" }, v4l2.Skip(4).Take(8));
        var lavfi = CameraArguments.For(Camera("lavfi:testsrc2"), 320, 240, 15);
        // A bare lavfi name gets the requested size and rate added. A source that already has
        // options, as in the next check, is passed on unchanged, so 64x64 stays although 320x240
        // was asked for.
        Assert.Contains("testsrc2=size=320x240:rate=15", lavfi);
        Assert.Contains("smptebars=size=64x64", CameraArguments.For(Camera("lavfi:smptebars=size=64x64"), 320, 240, 15));
        var clip = CameraArguments.For(Camera("clips/dance.mp4"), 320, 240, 15);
        // A relative path is looked up under the streaming assets, and the clip is looped so that
        // it does not run out as a file would.
        Assert.Contains(Path.Combine(Application.StreamingAssetsPath, "clips/dance.mp4"), clip);
        Assert.Contains("-stream_loop", clip);
        foreach (var args in new[] { v4l2, lavfi, clip })
        {
            // The flip comes last in the filter chain and turns the rows bottom first, as textures
            // hold them.
            Assert.Contains(args, a => a.EndsWith(",vflip", StringComparison.Ordinal));
            Assert.Equal(new[] { "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" }, args.TakeLast(5));
        }
    }

    /// <summary>
    /// A null error marks a text that must parse; otherwise it is a piece of the expected message.
    /// The width 641 is positive but odd, and "maybe" is not a known permission answer.
    /// </summary>
    [Theory]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"frontFacing\": false, \"source\": \"lavfi:testsrc2\"}], \"cameraPermission\": \"refused\", \"deviceModel\": \"HW-TAS-AL00\"}", null)]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"source\": \"\"}]}", "has no source")]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"width\": 641}]}", "not a positive even size")]
    [InlineData("{\"cameraPermission\": \"maybe\"}", "device settings")]
    public void The_settings_file_is_read_or_refused_with_a_reason(string text, string? error)
    {
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<FormatException>(() => DeviceSettings.Parse(text)).Message);
            return;
        }
        var s = DeviceSettings.Parse(text);
        Assert.Equal("A", s.Cameras!.Single().Name);
        Assert.False(s.Cameras![0].FrontFacing);
        Assert.Equal(PermissionAnswer.Refused, s.CameraPermission);
        Assert.Equal("HW-TAS-AL00", s.DeviceModel);
    }

    [Fact]
    public void The_settings_file_of_the_streaming_assets_is_read_at_engine_start_and_a_broken_one_logged()
    {
        // Three engines start on one data root, because the file is read only at a start: the
        // first provides the folder, the second reads a good file, and the third a broken one.
        using (var host = TestHost.Start())
        {
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DeviceSettings.FILE_NAME), "{\"deviceModel\": \"LIO-AL00\", \"cameras\": []}");
            var root = host.DataRoot;
            using var again = TestHost.Start(dataRoot: root);
            Assert.Equal("LIO-AL00", SystemInfo.DeviceModel);
            Assert.Empty(WebCamTexture.Devices);
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DeviceSettings.FILE_NAME), "{ broken");
            using var third = TestHost.Start(dataRoot: root);
            third.Step();
            Assert.Contains(third.Lines(LogKind.Error), l => l.Contains(DeviceSettings.FILE_NAME) && l.Contains("not used"));
            // Null, not the empty list of the second start: nothing of the earlier settings is
            // carried over when the file is refused.
            Assert.Null(DeviceSettings.Current.Cameras);
        }
    }
}
