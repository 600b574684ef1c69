namespace Orvane;

/// <summary>
/// Wires graphics into the engine: picks the graphics device when the backend
/// opens, registers the native-events and camera passes, completes read-backs and trims the temporary pool each
/// frame, and releases every texture at shut-down.
/// </summary>
internal sealed class GraphicsModule : IEngineModule
{
    internal static readonly GraphicsModule Instance = new();

    GraphicsModule()
    {
        // The built-in shaders are built-in resources too ("Orvane/Flip").
        foreach (var name in Shader.BuiltInNames) Resources.Register(name, () => Shader.Find(name)!);
    }

    public void Init(IEngineBackend backend)
    {
        Graphics.Open(backend is IGraphicsBackend g ? g.CreateGraphicsDevice() : new CpuGraphicsDevice(() => backend.Width, () => backend.Height));
        RenderStages.Register(RenderStages.NativeEvents, "native render events", NativeRenderEvents.Run);
        RenderStages.Register(RenderStages.Cameras, "cameras", CameraPass.Run);
        RenderStages.Register(RenderStages.NativeEvents - 1, "painter reset", Painter.BeginFrame);
    }

    public void BeginFrame()
    {
        GpuReadback.CompletePending();
        Graphics.Pool.Trim();
    }

    public void Shutdown() => Graphics.Close();
}
