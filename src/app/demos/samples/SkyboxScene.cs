using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>The video on the front face of a skybox around a swinging camera: the sky turns with the view, the video stays ahead.</summary>
internal sealed class SkyboxScene : ISampleScene
{
    const int GRID = 64;

    public string SceneName => "SetVideoSkybox";

    public bool Opaque => false;

    public string Caption => "视频天空盒 the video around the camera";

    public void Build()
    {
        var sky = new Material(Shader.Find(Shader.SkyboxName)!) { Name = "VideoSky" };
        var grid = Grid();
        foreach (var face in new[] { "_LeftTex", "_RightTex", "_BackTex", "_UpTex", "_DownTex" }) sky.SetTexture(face, grid);

        var camera = new SceneObject("SkyCamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.FieldOfView = 75;
        camera.SceneObject.AddComponent<Skybox>().Material = sky;
        camera.SceneObject.AddComponent<SwingRotate>();

        var video = SamplePlayer.Create("SkyVideo");
        video.SceneObject.AddComponent<SetVideoSkybox>().TargetSkybox = sky;
    }

    /// <summary>A dim grid for the faces without video, so the turn can be seen.</summary>
    static Texture2D Grid()
    {
        var texture = new Texture2D(GRID, GRID);
        var pixels = new Color32[GRID * GRID];
        for (var y = 0; y < GRID; y++)
            for (var x = 0; x < GRID; x++)
                pixels[y * GRID + x] = x % 16 == 0 || y % 16 == 0 ? new Color32(90, 110, 150, 255) : new Color32(20, 24, 34, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
