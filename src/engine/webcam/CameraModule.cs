namespace Orvane;

/// <summary>
/// Cameras and the device's settings: loads the device settings at every engine start, uploads the cameras'
/// newest frames at the start of each frame and stops every camera at shut-down.
/// </summary>
public sealed class CameraModule : IEngineModule
{
    /// <summary>The one camera module of the process.</summary>
    public static CameraModule Instance { get; } = new();

    CameraModule() { }

    /// <inheritdoc />
    public void Init(IEngineBackend backend)
    {
        WebCamTexture.StopAll();
        Permission.Reset();
        DeviceSettings.LoadForEngineStart();
    }

    /// <inheritdoc />
    public void BeginFrame() => WebCamTexture.UploadAll();

    /// <inheritdoc />
    public void Shutdown() => WebCamTexture.StopAll();
}
