namespace Orvane.Platform.Assets;

/// <summary>Hooks the asset system into the frame (operations advance in step 1) and into shut-down.</summary>
internal sealed class AssetSystemModule : IEngineModule
{
    public static AssetSystemModule Instance { get; } = new();

    public void Init(IEngineBackend backend)
    {
    }

    public void BeginFrame() => AssetSystem.Update();

    public void Shutdown() => AssetSystem.Reset();
}
