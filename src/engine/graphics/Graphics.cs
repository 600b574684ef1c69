namespace Orvane;

/// <summary>
/// GPU copies, the game-view copy, native render events and what the graphics device reports. The device is picked
/// once per engine start by the backend (OpenGL with a window, the CPU device headless); before the engine starts a
/// CPU device serves, so textures work in plain unit code too. The reported device type and the asynchronous
/// read-back support are settings (<see cref="EngineOptions"/>), so callers' per-device rules can be exercised on
/// this machine. Main thread only, except <see cref="IssuePluginEvent"/>.
/// </summary>
public static class Graphics
{
    static readonly HashSet<Texture> live_ = new();

    internal static IGraphicsDevice Device { get; private set; } = new CpuGraphicsDevice();

    internal static RenderTexturePool Pool { get; private set; } = new();

    /// <summary>The graphics API reported: the device's own unless a setting names another.</summary>
    public static GraphicsDeviceType DeviceType => ReportedDeviceType ?? Device.Type;

    /// <summary>A graphics API to report instead of the device's own (null reports the device's); reset by each engine start.</summary>
    public static GraphicsDeviceType? ReportedDeviceType { get; set; }

    /// <summary>Whether asynchronous read-back requests are served (<see cref="GpuReadback"/>); reset by each engine start.</summary>
    public static bool SupportsAsyncGPUReadback { get; set; } = true;

    /// <summary>Copies the whole source into the whole destination (nearest sampling), replacing its pixels.</summary>
    public static void Blit(Texture source, RenderTexture destination) => Copy(source, destination, flip: false, Color.White);

    /// <summary>Copies the whole source into the destination through a material's shader (for example the flip shader).</summary>
    public static void Blit(Texture source, RenderTexture destination, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        Copy(source, destination, material.Shader.FlipsVertically, material.Shader.Tints ? material.Color : Color.White);
    }

    /// <summary>
    /// Queues a native callback (a C function taking the event number, given as a pointer) to run with the event
    /// number in the render step of this frame, or the next frame when the render step has passed. Any thread.
    /// </summary>
    public static void IssuePluginEvent(IntPtr callback, int eventId)
    {
        if (callback == IntPtr.Zero) throw new ArgumentNullException(nameof(callback));
        NativeRenderEvents.Enqueue(callback, eventId);
    }

    /// <summary>
    /// Copies the finished game view (the screen as drawn this frame) into a render texture, scaled when the sizes
    /// differ; rows stay bottom first. Only after the render step (routines waiting for the end of the frame): a frame
    /// whose drawing was skipped because nothing changed is drawn now, so the copy is always of this frame.
    /// </summary>
    public static void CopyGameView(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (Engine.Phase is not (FramePhase.EndOfFrame or FramePhase.Present))
            throw new InvalidOperationException($"the game view can be copied only at the end of the frame, not in the {Engine.Phase} step");
        ScreenPresenter.EnsureDrawn();
        Device.CopyScreen(destination.Live);
    }

    /// <summary>Asks that the next render step draws and presents even when nothing visible changed (a fresh picture is wanted).</summary>
    public static void RequestFrame() => ScreenPresenter.RequestFrame();

    static void Copy(Texture source, RenderTexture destination, bool flip, Color32 tint)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(source, destination))
        {
            // A texture cannot be sampled while drawn into: go through a temporary copy.
            var temp = RenderTexture.GetTemporary(source.Width, source.Height, 0, destination.Format);
            Device.Blit(source.Live, temp.Live, flip: false, new Color32(255, 255, 255, 255));
            Device.Blit(temp.Live, destination.Live, flip, tint);
            RenderTexture.ReleaseTemporary(temp);
            return;
        }
        Device.Blit(source.Live, destination.Live, flip, tint);
    }

    /// <summary>Frames presented since the engine started (frames whose picture did not change are not presented).</summary>
    public static int PresentCount => ScreenPresenter.PresentCount;

    /// <summary>True when this frame's picture changed (or a present was due or asked for), so it is presented.</summary>
    public static bool FramePresented => ScreenPresenter.PresentDue;

    /// <summary>Engine start: the backend's device takes over.</summary>
    internal static void Open(IGraphicsDevice device)
    {
        Close();
        Device = device;
    }

    /// <summary>Engine start: the settings of this run.</summary>
    internal static void Configure(EngineOptions options)
    {
        ReportedDeviceType = options.ReportedDeviceType;
        SupportsAsyncGPUReadback = options.AsyncGpuReadback;
        RenderTexture.DefaultFormat = options.DefaultRenderTextureFormat;
    }

    /// <summary>Engine shut-down: every texture is released, the device closed, a CPU device serves again.</summary>
    internal static void Close()
    {
        foreach (var t in live_.ToArray()) t.Release();
        live_.Clear();
        Pool.Clear();
        Pool = new RenderTexturePool();
        RenderTexture.Active = null;
        NativeRenderEvents.Reset();
        Painter.Reset();
        DefaultView.Reset();
        GpuReadback.Reset();
        ScreenPresenter.Reset();
        CameraPass.Reset();
        Device.Dispose();
        Device = new CpuGraphicsDevice();
    }

    internal static void Track(Texture t) => live_.Add(t);

    internal static void Untrack(Texture t) => live_.Remove(t);

    /// <summary>Live textures (for leak checks in tests).</summary>
    public static int LiveTextureCount => live_.Count;
}
