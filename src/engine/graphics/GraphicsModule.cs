namespace Orvane;

/// <summary>
/// Wires graphics into the engine: offers the window backend, picks the graphics device when the backend
/// opens, registers the native-events and renderer passes, trims the temporary pool each frame and releases
/// every texture at shut-down.
/// </summary>
internal sealed class GraphicsModule : IEngineModule
{
    internal static readonly GraphicsModule Instance = new();

    GraphicsModule()
    {
        Engine.WindowBackendFactory ??= () => new WindowBackend();
    }

    public void Init(IEngineBackend backend)
    {
        Graphics.Open(backend is IGraphicsBackend g ? g.CreateGraphicsDevice() : new CpuGraphicsDevice());
        RenderStages.Register(RenderStages.NativeEvents, "native render events", NativeRenderEvents.Run);
        RenderStages.Register(RenderStages.Cameras, "default view", DefaultView.Draw);
        RenderStages.Register(RenderStages.NativeEvents - 1, "painter reset", Painter.BeginFrame);
    }

    public void BeginFrame() => Graphics.Pool.Trim();

    public void Shutdown() => Graphics.Close();
}
