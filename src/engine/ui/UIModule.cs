namespace Orvane;

/// <summary>
/// Wires the UI into the frame: pointer events in step 1 (after input polling), the canvas pass and the
/// immediate UI pass in the render step. Font atlases are dropped at shut-down with the textures.
/// </summary>
internal sealed class UIModule : IEngineModule
{
    internal static readonly UIModule Instance = new();

    public void Init(IEngineBackend backend)
    {
        PointerRouter.Reset();
        ImmediateUI.Reset();
        Canvas.Active.Clear();
        RenderStages.Register(RenderStages.Canvases, "canvases", CanvasPass.Run);
        RenderStages.Register(RenderStages.ImmediateUI, "immediate UI", ImmediateUI.RunPass);
    }

    public void BeginFrame() => PointerRouter.Update();

    public void Shutdown()
    {
        PointerRouter.Reset();
        FontLibrary.ReleaseAtlases();
    }
}
