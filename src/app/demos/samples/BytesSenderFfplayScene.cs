using System.Numerics;
using Orvane;
using Reelbridge.Player;

namespace Reelbridge.App.Demos.Samples;

/// <summary>BytesSenderFfplay: a byte command sends the clip's packets at their own pace to the ffplay byte player, which shows them.</summary>
internal sealed class BytesSenderFfplayScene : ISampleScene
{
    public string SceneName => "BytesSenderFfplay";

    public bool Opaque => true;

    public string Caption => "字节流送入 ffplay bytes from a command into the ffplay player";

    public void Build()
    {
        var clip = Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME);
        PlayerDemo.EnsureClip(clip);
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        var picture = UIFactory.CreateRawImage("ByteFed", canvas.Transform);
        picture.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(960, 540), new Vector2(0, 30));
        FfplayDemo.FeedFfplayWithBytes(picture, clip);
    }
}
