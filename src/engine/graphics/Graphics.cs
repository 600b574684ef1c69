namespace Orvane;

/// <summary>
/// GPU copies, native render events and what the graphics device reports. The device is picked once per engine
/// start by the backend (OpenGL with a window, the CPU device headless); before the engine starts a CPU device
/// serves, so textures work in plain unit code too. Main thread only, except <see cref="IssuePluginEvent"/>.
/// </summary>
public static class Graphics
{
    static readonly HashSet<Texture> live_ = new();

    internal static IGraphicsDevice Device { get; private set; } = new CpuGraphicsDevice();

    internal static RenderTexturePool Pool { get; private set; } = new();

    /// <summary>The graphics API in use.</summary>
    public static GraphicsDeviceType DeviceType => Device.Type;

    /// <summary>Whether the device can serve asynchronous read-back requests.</summary>
    public static bool SupportsAsyncGPUReadback => Device.SupportsAsyncReadback;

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

    /// <summary>Engine start: the backend's device takes over.</summary>
    internal static void Open(IGraphicsDevice device)
    {
        Close();
        Device = device;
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
        Device.Dispose();
        Device = new CpuGraphicsDevice();
    }

    internal static void Track(Texture t) => live_.Add(t);

    internal static void Untrack(Texture t) => live_.Remove(t);

    /// <summary>Live textures (for leak checks in tests).</summary>
    internal static int LiveTextureCount => live_.Count;
}
