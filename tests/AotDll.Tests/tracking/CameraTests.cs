/*
 * Drives the camera capture through a real engine host and ffmpeg, and checks the ffmpeg argument
 * list by itself. The two playing tests install the ffmpeg capture, apply settings with one camera
 * and then play a WebCamTexture, in that order, because the texture finds its device in those
 * settings. They end by checking that no capture is left alive. Synthetic lavfi pictures stand in
 * for hardware, so no real camera is needed.
 */
using Orvane;
using Orvane.Platform.Camera;
using Orvane.Testing;

namespace AotDll.Tests.Tracking;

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
        Assert.Equal(new[] { new WebCamDevice("Cam", true) }, WebCamTexture.Devices);
        var cam = new WebCamTexture("Cam");
        cam.Play();
        Assert.True(host.RunUntil(() => cam.FramesUploaded >= 3, 10));
        Assert.Equal((64, 48), (cam.Width, cam.Height));
        Assert.Contains(cam.Texture!.GetRawTextureData(), b => b != 0);
        cam.Stop();
        Assert.False(cam.IsPlaying);
        // Checked before Destroy, so Stop alone has to end the capture and its ffmpeg child.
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
        // No device name is given: the only configured camera, "Cam", is taken, and the log line
        // below must name it.
        var cam = new WebCamTexture();
        cam.Play();
        Assert.True(host.RunUntil(() => host.Logged("stopped delivering"), 10));
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("camera \"Cam\" stopped delivering: ffmpeg ended") && l.Contains("missing-clip.mp4"));
        cam.Destroy();
        Assert.Equal(0, FfmpegWebCamCapture.LiveCount);
    }

    [Fact]
    public void Capture_arguments_name_the_source_scale_flip_and_raw_output()
    {
        using var host = TestHost.Start();
        var v4l2 = CameraArguments.For(Camera("/dev/video2"), 640, 480, 30);
        // Skip(4) passes over the leading arguments, then eight are compared in exact order. The
        // size and rate come from the call (640x480 at 30), not from the 64x48 of the settings.
        Assert.Equal(new[] { "-f", "v4l2", "-framerate", "30", "-video_size", "640x480", "-i", "/dev/video2" }, v4l2.Skip(4).Take(8));
        var lavfi = CameraArguments.For(Camera("lavfi:testsrc2"), 320, 240, 15);
        // A bare lavfi source gets the size and rate appended, while one that already carries
        // options, like smptebars=size=64x64 below, is kept as written even though 320x240 was
        // asked for.
        Assert.Contains("testsrc2=size=320x240:rate=15", lavfi);
        Assert.Contains("smptebars=size=64x64", CameraArguments.For(Camera("lavfi:smptebars=size=64x64"), 320, 240, 15));
        var clip = CameraArguments.For(Camera("clips/dance.mp4"), 320, 240, 15);
        Assert.Contains(Path.Combine(Application.StreamingAssetsPath, "clips/dance.mp4"), clip);
        Assert.Contains("-stream_loop", clip);
        foreach (var args in new[] { v4l2, lavfi, clip })
        {
            Assert.Contains(args, a => a.EndsWith(",vflip", StringComparison.Ordinal));
            Assert.Equal(new[] { "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" }, args.TakeLast(5));
        }
    }
}
