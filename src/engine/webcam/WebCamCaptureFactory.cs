namespace Orvane;

/// <summary>Starts a capture of a camera at a size and rate into a frame slot (main thread).</summary>
public delegate IWebCamCapture WebCamCaptureFactory(CameraDeviceSettings device, int width, int height, int fps, LatestFrameSlot slot);
