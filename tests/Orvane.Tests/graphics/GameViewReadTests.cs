/*
 * Compares two ways of getting the game view's pixels: a direct read into a byte array, and a copy
 * into a render texture that is then read back. Reader does both in a routine at the end of a
 * frame and leaves the bytes in its fields. The theory builds a two-camera picture, steps the
 * engine and checks those fields, with and without a window. The last test makes the read outside
 * that moment, where it must throw.
 */
using System.Collections;
using System.Numerics;

namespace Orvane.Tests.Graphics;

/// <summary>The one-read game view against its copy into a render texture, on both devices.</summary>
[Collection("Engine")]
public class GameViewReadTests
{
    /// <summary>At the end of a frame: the game view read straight (RGBA, ARGB, BGRA) and copied then read.</summary>
    sealed class Reader : Behaviour
    {
        public byte[]? Rgba, Argb, Bgra, Copied;

        protected override void OnStart() => StartRoutine(Reading());

        IEnumerator Reading()
        {
            yield return new WaitEndOfFrame();
            int w = Screen.Width, h = Screen.Height;
            Rgba = new byte[w * h * 4];
            Orvane.Graphics.ReadGameView(Rgba);
            Argb = new byte[w * h * 4];
            Orvane.Graphics.ReadGameView(Argb, TextureFormat.ARGB32);
            Bgra = new byte[w * h * 4];
            Orvane.Graphics.ReadGameView(Bgra, TextureFormat.BGRA32);
            var rt = RenderTexture.GetTemporary(w, h);
            Orvane.Graphics.CopyGameView(rt);
            Copied = new byte[w * h * 4];
            rt.ReadRgba(Copied);
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    static Camera MakeCamera(string name, float depth, Color background, Rect rect)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.BackgroundColor = background;
        camera.Rect = rect;
        camera.Transform.Position = new Vector3(0, 0, -5);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [Trait("Category", "Window")]
    public void TheGameViewReadOnceGivesTheBytesOfItsCopyRowsBottomFirst(bool window)
    {
        using var run = EngineRun.Start(window);
        // Red on the bottom-left quarter over blue: rows and columns are told apart.
        MakeCamera("Full", 0, Color.Blue, new Rect(0, 0, 1, 1));
        MakeCamera("Corner", 1, Color.Red, new Rect(0, 0, 0.5f, 0.5f));
        var reader = new SceneObject("Reader").AddComponent<Reader>();
        run.Step(2);
        // Copied is assigned after the three direct reads, so a value here shows that none of them
        // threw.
        Assert.NotNull(reader.Copied);
        Assert.Equal(reader.Copied, reader.Rgba);
        int w = Screen.Width, h = Screen.Height;
        var rgba = reader.Rgba!;
        // Pixel 0 is the red corner, so row 0 is the bottom row. The last pixel of the last row
        // (top right) and pixel w - 1 (bottom right) are blue, which rules out flipped rows and
        // mirrored columns.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba.AsSpan((w * h - 1) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba.AsSpan((w - 1) * 4, 4).ToArray());
        byte[] argb = reader.Argb!, bgra = reader.Bgra!;
        // Every 997th pixel is compared: i = 997 covers bytes 3988 to 3991.
        for (var i = 0; i < w * h; i += 997)
        {
            Assert.Equal(new[] { rgba[i * 4 + 3], rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2] }, argb.AsSpan(i * 4, 4).ToArray());
            Assert.Equal(new[] { rgba[i * 4 + 2], rgba[i * 4 + 1], rgba[i * 4], rgba[i * 4 + 3] }, bgra.AsSpan(i * 4, 4).ToArray());
        }
    }

    [Fact]
    public void TheGameViewIsReadOnlyAtTheEndOfTheFrame()
    {
        using var run = EngineRun.Start(window: false);
        // No step has run yet, and the buffer has the full size.
        Assert.Throws<InvalidOperationException>(() => Orvane.Graphics.ReadGameView(new byte[Screen.Width * Screen.Height * 4]));
    }
}
