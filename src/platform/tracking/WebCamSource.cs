using System.Collections;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>
/// A camera source. Its start routine asks for the camera permission and picks the first camera of the
/// device list; <see cref="Play"/> opens the chosen camera. Without a chosen camera it logs that and plays
/// nothing.
/// </summary>
public class WebCamSource : ImageSource
{
    /// <summary>Seconds the permission routine waits for the user's answer (frame clock).</summary>
    public const float PERMISSION_WAIT_SECONDS = 2f;

    /// <summary>Picture size and rate asked of the camera, which may pick the nearest it has.</summary>
    public int preferredWidth = 1280;
    /// <summary>See <see cref="preferredWidth"/>.</summary>
    public int preferredHeight = 720;
    /// <summary>See <see cref="preferredWidth"/>.</summary>
    public int preferredFps = 30;

    /// <summary>The cameras of the device, taken by the start routine.</summary>
    protected WebCamDevice[] availableSources = Array.Empty<WebCamDevice>();

    /// <summary>The camera to open.</summary>
    protected WebCamDevice? webCamDevice;

    /// <summary>The start routine has finished (with or without a camera).</summary>
    protected bool isInitialized;

    /// <summary>Whether the camera permission was granted (process-wide, as the permission is).</summary>
    protected static bool isPermitted;

    WebCamTexture? webCamTexture_;

    internal static void ResetPermission() => isPermitted = false;

    /// <summary>The start routine has finished.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>The chosen camera, if any.</summary>
    public WebCamDevice? Device => webCamDevice;

    /// <summary>The cameras seen by the start routine.</summary>
    public IReadOnlyList<WebCamDevice> AvailableSources => availableSources;

    /// <summary>Whether the camera permission was granted.</summary>
    public static bool IsPermitted => isPermitted;

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(Initialize());

    /// <summary>The start routine: the permission, then the first camera of the list.</summary>
    protected virtual IEnumerator Initialize()
    {
        yield return GetPermission();
        if (isPermitted)
        {
            availableSources = WebCamTexture.Devices;
            if (availableSources.Length > 0) webCamDevice = availableSources[0];
        }
        isInitialized = true;
    }

    /// <summary>Asks for the camera permission when it is not granted yet, waits for the answer and records it.</summary>
    protected IEnumerator GetPermission()
    {
        if (!Permission.HasUserAuthorizedPermission(Permission.Camera))
        {
            Permission.RequestUserPermission(Permission.Camera);
            yield return new WaitSeconds(PERMISSION_WAIT_SECONDS);
        }
        isPermitted = Permission.HasUserAuthorizedPermission(Permission.Camera);
    }

    /// <inheritdoc />
    public override IEnumerator Play()
    {
        while (!isInitialized) yield return null;
        if (webCamDevice is not { } device)
        {
            Log.Warning($"tracking: no camera to open on '{Name}' ({(isPermitted ? "no camera chosen" : "no camera permission")}); no frames");
            yield break;
        }
        webCamTexture_?.Destroy();
        webCamTexture_ = new WebCamTexture(device.Name, preferredWidth, preferredHeight, preferredFps);
        webCamTexture_.Play();
    }

    /// <inheritdoc />
    public override void Stop()
    {
        webCamTexture_?.Destroy();
        webCamTexture_ = null;
    }

    /// <inheritdoc />
    public override bool IsPlaying => webCamTexture_ is { IsPlaying: true };

    /// <inheritdoc />
    public override Texture? GetCurrentTexture() => webCamTexture_ is { FramesUploaded: > 0 } cam ? cam.Texture : null;

    /// <inheritdoc />
    public override long FrameNumber => webCamTexture_?.FramesUploaded ?? 0;

    /// <inheritdoc />
    public override double CurrentTime => Time.Now;

    /// <inheritdoc />
    public override string SourceName => webCamDevice?.Name ?? "no camera";
}
