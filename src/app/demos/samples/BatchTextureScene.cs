namespace Reelbridge.App.Demos.Samples;

/// <summary>BatchTexture: the batch demo's scene (the clip read frame by frame, tinted, written again, then played).</summary>
internal sealed class BatchTextureScene : ISampleScene
{
    public string SceneName => "BatchTexture";

    public bool Opaque => false;

    public string Caption => "逐帧读写纹理 frame by frame through textures";

    public void Build() => new BatchDemo().Build();
}
