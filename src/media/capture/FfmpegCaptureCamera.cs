using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// Added by a capture to a recorded camera: hands each rendered image to the capture, then passes it on
/// unchanged. Main thread, in the camera's rendering.
/// </summary>
public class FfmpegCaptureCamera : Behaviour, ICameraImageHook
{
    public FfmpegCaptureCommand? CaptureCommand;
    public int CaptureId;

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        CaptureCommand?.CaptureCameraRenderImage(source, CaptureId);
        Graphics.Blit(source, destination);
    }
}
