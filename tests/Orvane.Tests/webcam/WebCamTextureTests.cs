using Orvane.Testing;

namespace Orvane.Tests.Webcam;

/// <summary>Headless, without a capture back-end: what the camera texture does on its own.</summary>
[Collection("Engine")]
public sealed class WebCamTextureTests
{
    [Fact]
    public void An_unknown_camera_or_a_missing_back_end_is_logged_and_nothing_plays()
    {
        using var host = TestHost.Start();
        DeviceSettings.Apply(new DeviceSettings { Cameras = new() });
        var cam = new WebCamTexture("nope");
        cam.Play();
        Assert.False(cam.IsPlaying);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("camera \"nope\" is not in the device list"));
    }
}
