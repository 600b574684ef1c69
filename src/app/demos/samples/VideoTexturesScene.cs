using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>One pipe player's video on a swinging quad renderer (SetVideoTexture) and on a raw image (SetVideoTextureRawImage).</summary>
internal sealed class VideoTexturesScene : ISampleScene
{
    public string SceneName => "SetVideoTexture";

    public bool Opaque => false;

    public string Caption => "视频贴到网格与图像上 video on a renderer and a raw image";

    public void Build()
    {
        var player = SamplePlayer.Create("VideoPlayer");
        var quad = player.SceneObject;
        quad.Transform.Position = new Vector3(-0.9f, 1, 0);
        quad.Transform.LocalScale = new Vector3(1.6f, 0.9f, 1);
        quad.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Quad;
        quad.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Find(Shader.UnlitName)!);
        quad.AddComponent<SetVideoTexture>();
        quad.AddComponent<SwingRotate>();

        // The raw image has a player of its own: a player feeds one target per video stream.
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        var onImage = SamplePlayer.Create("RawImagePlayer");
        var raw = onImage.SceneObject.AddComponent<UIRect>();
        onImage.Transform.SetParent(canvas.Transform);
        raw.Anchor(new Vector2(1, 0.5f), new Vector2(480, 270), new Vector2(-40, -20), new Vector2(1, 0.5f));
        onImage.SceneObject.AddComponent<RawImage>();
        onImage.SceneObject.AddComponent<SetVideoTextureRawImage>();
    }
}
