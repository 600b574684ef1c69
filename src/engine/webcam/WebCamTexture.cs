namespace Orvane;

/// <summary>
/// A camera's live picture in a texture. <see cref="Play"/> starts the camera's capture back-end, which fills
/// a latest-frame slot on its own threads; at the start of every engine frame the newest frame is uploaded
/// into <see cref="Texture"/> (rows bottom first). <see cref="Stop"/> ends the capture and keeps the texture;
/// <see cref="Destroy"/> frees it. Main thread.
/// </summary>
public sealed class WebCamTexture
{
    static readonly List<WebCamTexture> playing_ = new();
    IWebCamCapture? capture_;
    LatestFrameSlot? slot_;
    string? failureLogged_;

    /// <summary>A texture for the named device (the first of the list when the name is empty) at the asked size and rate.</summary>
    public WebCamTexture(string deviceName = "", int requestedWidth = 0, int requestedHeight = 0, int requestedFPS = 0)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFPS = requestedFPS;
    }

    /// <summary>The cameras of the device, in device order.</summary>
    public static WebCamDevice[] Devices => CameraDevices.List().Select(c => new WebCamDevice(c.Name, c.FrontFacing)).ToArray();

    /// <summary>The capture back-end; set once at start-up (the platform layer's ffmpeg capture).</summary>
    public static WebCamCaptureFactory? CaptureFactory { get; set; }

    /// <summary>Name of the device to open.</summary>
    public string DeviceName { get; set; }

    /// <summary>Width asked for (0: the device's own).</summary>
    public int RequestedWidth { get; set; }

    /// <summary>Height asked for (0: the device's own).</summary>
    public int RequestedHeight { get; set; }

    /// <summary>Frames per second asked for (0: the device's own).</summary>
    public int RequestedFPS { get; set; }

    /// <summary>The picture; null before the first <see cref="Play"/>.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Width of the picture (16 before the camera runs, as phones report).</summary>
    public int Width => Texture?.Width ?? 16;

    /// <summary>Height of the picture.</summary>
    public int Height => Texture?.Height ?? 16;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> while the capture runs (false once its source failed).</summary>
    public bool IsPlaying => capture_ is { Failure: null };

    /// <summary>Camera frames uploaded since the texture was made.</summary>
    public long FramesUploaded { get; private set; }

    /// <summary>Camera frames of this run replaced by newer ones before an engine frame took them.</summary>
    public long FramesDropped => slot_?.Overwritten ?? 0;

    /// <summary>Main-thread time spent uploading camera frames.</summary>
    public TimeSpan UploadTime => TimeSpan.FromTicks(uploadTicks_ * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);

    long uploadTicks_;

    /// <summary>Starts the camera; an unknown device or a missing back-end is logged and nothing plays.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        Stop();
        var device = CameraDevices.Find(DeviceName);
        if (device is null)
        {
            Log.Error($"camera \"{DeviceName}\" is not in the device list");
            return;
        }
        var factory = CaptureFactory;
        if (factory is null)
        {
            Log.Warning($"camera \"{device.Name}\": no capture back-end is installed; the picture stays black");
            return;
        }
        int width = RequestedWidth > 0 ? RequestedWidth : device.Width, height = RequestedHeight > 0 ? RequestedHeight : device.Height;
        // ffmpeg scales to even sizes only (chroma planes); round down as a phone picks the nearest mode.
        width = Math.Max(2, width & ~1);
        height = Math.Max(2, height & ~1);
        var fps = RequestedFPS > 0 ? RequestedFPS : device.Fps;
        if (Texture is null || Texture.IsDestroyed || Texture.Width != width || Texture.Height != height)
        {
            Texture?.Destroy();
            Texture = new Texture2D(width, height) { Name = $"camera {device.Name}" };
        }
        DeviceName = device.Name;
        slot_ = new LatestFrameSlot(width * height * 4);
        failureLogged_ = null;
        capture_ = factory(device, width, height, fps, slot_);
        playing_.Add(this);
        Log.Info($"camera \"{device.Name}\": playing {width}x{height} at {fps} fps from {device.Source}");
    }

    /// <summary>Stops the camera; its process and threads are gone when this returns.</summary>
    public void Stop()
    {
        playing_.Remove(this);
        var capture = capture_;
        capture_ = null;
        slot_ = null;
        capture?.Dispose();
    }

    /// <summary>Stops the camera and frees the texture.</summary>
    public void Destroy()
    {
        Stop();
        Texture?.Destroy();
        Texture = null;
    }

    /// <summary>Step 1 of each frame: uploads each playing camera's newest frame.</summary>
    internal static void UploadAll()
    {
        foreach (var cam in playing_.ToArray()) cam.Upload();
    }

    /// <summary>Engine shut-down: every camera stops.</summary>
    internal static void StopAll()
    {
        foreach (var cam in playing_.ToArray()) cam.Stop();
    }

    /// <summary>Cameras playing now (for leak checks).</summary>
    public static int PlayingCount => playing_.Count;

    void Upload()
    {
        if (capture_?.Failure is { } failure && failureLogged_ != failure)
        {
            failureLogged_ = failure;
            Log.Error($"camera \"{DeviceName}\" stopped delivering: {failure}");
        }
        var texture = Texture;
        if (slot_ is null || texture is null || texture.IsDestroyed) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!slot_.TryTake(frame => texture.LoadRawTextureData(frame))) return;
        uploadTicks_ += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        FramesUploaded++;
    }
}
