/*
 * Renders a camera into a 32 x 32 texture and checks the centre pixel to learn what the camera
 * sees. Each skybox face used has its own plain colour, so the pixel's colour identifies the face.
 * The test first turns the camera through several directions, then puts a cube in front of it, and
 * finally removes the cube and switches to a solid-colour clear. A frame must be stepped after
 * each change before the pixels are read, and the reading is done by GameViewGrabber.Read.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Graphics;

/// <summary>Headless: a camera clearing to its six-sided skybox sees the face it looks at, turning with the camera, behind the renderers.</summary>
[Collection("Engine")]
public class SkyboxTests
{
    /// <summary>
    /// One colour over all 16 pixels, so the sampled spot within a face does not matter.
    /// </summary>
    static Texture2D Plain(Color32 color)
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(color, 16).ToArray());
        texture.Apply();
        return texture;
    }

    [Fact]
    public void TheFaceAheadShowsAndTurnsWithTheCameraBehindTheRenderers()
    {
        using var host = TestHost.Start(fixedStep: true);
        Color32 front = new(255, 0, 0, 255), right = new(0, 255, 0, 255), back = new(0, 0, 255, 255), up = new(255, 255, 0, 255);
        var material = new Material(Shader.Find(Shader.SkyboxName)!);
        material.SetTexture("_FrontTex", Plain(front));
        material.SetTexture("_RightTex", Plain(right));
        material.SetTexture("_BackTex", Plain(back));
        material.SetTexture("_UpTex", Plain(up));
        var rt = new RenderTexture(32, 32);
        var camera = new SceneObject("SkyCamera").AddComponent<Camera>();
        camera.TargetTexture = rt;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = Color.Black;
        camera.SceneObject.AddComponent<Skybox>().Material = material;
        // Away from the origin, so the sky must follow the camera's rotation and not its position.
        camera.Transform.Position = new Vector3(3, 1, -2);

        (Quaternion turn, Color32 seen)[] cases =
        {
            (Quaternion.Identity, front),
            (Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), right),
            (Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), back),
            (Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), up),
            // No texture on the left face: the background colour shows.
            (Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), new Color32(0, 0, 0, 255)),
        };
        foreach (var (turn, seen) in cases)
        {
            camera.Transform.Rotation = turn;
            host.Step();
            // Index 16 * 32 + 16 = 528 is column 16 of row 16, next to the exact centre.
            Assert.Equal(seen, GameViewGrabber.Read(rt)[16 * 32 + 16]);
        }

        // A renderer in front of the camera covers the sky; the solid-colour mode drops the sky.
        camera.Transform.Rotation = Quaternion.Identity;
        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.White };
        // Three units along +Z, the direction an unrotated camera looks.
        cube.Transform.Position = camera.Transform.Position + new Vector3(0, 0, 3);
        host.Step();
        var centre = GameViewGrabber.Read(rt)[16 * 32 + 16];
        // The front face is pure red, so green and blue above 100 can only come from the white
        // cube.
        Assert.True(centre.R > 100 && centre.G > 100 && centre.B > 100, $"the cube should cover the sky, not {centre}");
        SceneObject.Destroy(cube.SceneObject);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        host.Step(2);
        // Black means both the white cube and the red face are gone, although the Skybox component
        // is still attached.
        Assert.Equal(new Color32(0, 0, 0, 255), GameViewGrabber.Read(rt)[16 * 32 + 16]);
    }
}
