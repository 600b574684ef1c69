namespace Orvane;

/// <summary>How the engine starts.</summary>
public sealed record EngineOptions
{
    /// <summary>No window: null graphics, virtual audio.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Landscape width of the surface.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Landscape height of the surface.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title (the app gives its product name).</summary>
    public string Title { get; init; } = "Orvane";

    /// <summary>Root of the data folders; null keeps the current one.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Frame clock; null means real time.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Write the engine log into the persistent-data folder.</summary>
    public bool LogFile { get; init; } = true;

    /// <summary>Write the engine log to the console.</summary>
    public bool LogConsole { get; init; } = true;

    /// <summary>Graphics API to report instead of the device's own (<see cref="Graphics.DeviceType"/>); null reports the device's.</summary>
    public GraphicsDeviceType? ReportedDeviceType { get; init; }

    /// <summary>Whether asynchronous read-back is offered (<see cref="Graphics.SupportsAsyncGPUReadback"/>).</summary>
    public bool AsyncGpuReadback { get; init; } = true;

    /// <summary>The format <see cref="RenderTextureFormat.Default"/> stands for.</summary>
    public RenderTextureFormat DefaultRenderTextureFormat { get; init; } = RenderTextureFormat.ARGB32;

    /// <summary>Backend to use instead of the one chosen by <see cref="Headless"/>.</summary>
    public IEngineBackend? Backend { get; init; }
}
