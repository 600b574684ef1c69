/*
 * Builds a video picker: MediaPosLayer gets a folder, a button template, a parent for the buttons
 * and the VideoPlayer. ChildLineStack lays out the active children of that parent, while
 * VideoOnRawImage carries the player's texture to the raw image on the same object each frame.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>The test behaviour MediaPosLayer: a button per ".mp4" file of the streaming-assets folder, the pressed one played by the video player.</summary>
internal sealed class MediaPosLayerScene : ISampleScene
{
    public string SceneName => "MediaPosLayer";

    public bool Opaque => true;

    public string Caption => "文件夹里的视频 the videos of a folder";

    public void Build()
    {
        // The demo clip is ensured first, so that it is in the folder before the layer is given
        // it.
        PlayerDemo.EnsureClip(Path.Combine(Application.StreamingAssetsPath, PlayerDemo.CLIP_NAME));
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        var buttons = UIFactory.CreateObject("Buttons", canvas.Transform);
        buttons.Anchor(Vector2.Zero, new Vector2(420, 600), new Vector2(40, 80));
        // The stack also overwrites each child's size, so the buttons become 420 wide and 52 high
        // whatever the template's size.
        buttons.SceneObject.AddComponent<ChildLineStack>().LineHeight = 52;
        var template = UIFactory.CreateButton("VideoButton", canvas.Transform, "", 18);
        template.SceneObject.SetActive(false);

        var screen = UIFactory.CreateRawImage("Screen", canvas.Transform);
        // Anchor and pivot are both the middle of the right side, so the picture's right edge
        // stays 40 units inside the canvas.
        screen.Rect.Anchor(new Vector2(1, 0.5f), new Vector2(720, 405), new Vector2(-40, -30), new Vector2(1, 0.5f));
        var video = screen.SceneObject.AddComponent<VideoPlayer>();
        video.IsLooping = true;
        screen.SceneObject.AddComponent<VideoOnRawImage>();

        var layer = canvas.SceneObject.AddComponent<MediaPosLayer>();
        layer.mMediaPlayer = video;
        layer.Folder = Application.StreamingAssetsPath;
        layer.mObjBtn = template.SceneObject;
        layer.mTransParent = buttons.Transform;
    }

    /// <summary>Shows the video player's current frame in the raw image beside it.</summary>
    sealed class VideoOnRawImage : Behaviour
    {
        protected override void OnUpdate()
        {
            // Without a player beside it the image's texture becomes null.
            if (GetComponent<RawImage>() is { } image) image.Texture = GetComponent<VideoPlayer>()?.Texture;
        }
    }
}
