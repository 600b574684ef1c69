namespace Reelbridge.App.Demos.Samples;

/// <summary>BytesSender, BytesInputTest and BytesOutputTest: the bytes-player demo's scene.</summary>
internal sealed class BytesSenderScene : ISampleScene
{
    public string SceneName => "BytesSender";

    public bool Opaque => false;

    public string Caption => "字节流的收发 BytesSender, BytesInputTest, BytesOutputTest";

    public void Build() => new BytesPlayerDemo().Build();
}
