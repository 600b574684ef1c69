/*
 * Runs the UI in a real 320x180 window, with a canvas of the same size so that units equal pixels.
 * One test draws a few elements, copies the screen back from inside the frame and checks sample
 * pixels. The other moves a simulated system pointer and runs frames until the widgets react.
 * Input takes an unknown number of frames to arrive, so that test waits on conditions through
 * StepUntil and not on fixed frame counts.
 */
using System.Numerics;
using Orvane.Tests.Backend.Window;
using Orvane.Tests.Graphics;
using Raylib_cs;

namespace Orvane.Tests.UI;

/// <summary>The canvas pass on a real window: images, fill, raw image and CJK text reach the screen.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public class UIWindowTests
{
    [Fact]
    public void CanvasDrawsImagesFillRawImageAndChineseText()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        var canvas = Canvas.Create("Canvas", new Vector2(320, 180));
        UIFactory.CreateImage("Red", canvas.Transform, Color.Red).Rect.Anchor(Vector2.Zero, new Vector2(60, 40), new Vector2(10, 10));
        var fill = UIFactory.CreateImage("Fill", canvas.Transform, Color.Green);
        fill.Rect.Anchor(Vector2.Zero, new Vector2(100, 20), new Vector2(10, 60));
        fill.Type = ImageType.Filled;
        // The bar spans x 10..110, so half a fill ends at x = 60: the sample at 20 is green and
        // the one at 90 is background.
        fill.FillAmount = 0.5f;
        var blue = new Texture2D(2, 2);
        // Four RGBA pixels of opaque blue, enough for the 2x2 texture.
        blue.LoadRawTextureData(Enumerable.Repeat(new byte[] { 0, 0, 255, 255 }, 4).SelectMany(b => b).ToArray());
        blue.Apply();
        UIFactory.CreateRawImage("Raw", canvas.Transform, blue).Rect.Anchor(Vector2.Zero, new Vector2(40, 40), new Vector2(10, 100));
        var text = UIFactory.CreateText("Text", canvas.Transform, "中", 60);
        text.Rect.Anchor(Vector2.Zero, new Vector2(100, 80), new Vector2(150, 20));

        Color32[]? screen = null;
        // Registered one place after the immediate UI stage, so the copy is taken when the canvas
        // has already been drawn.
        RenderStages.Register(RenderStages.ImmediateUI + 1, "ui window test read-back", () =>
        {
            var t = new Texture2D(320, 180);
            t.ReadPixels(new RectInt(0, 0, 320, 180), 0, 0);
            // Overwritten whenever the stage runs, so the checks see the last read-back.
            screen = t.GetPixels32();
            t.Destroy();
        });
        try { run.Step(3); }
        finally { RenderStages.Register(RenderStages.ImmediateUI + 1, "ui window test read-back", () => { }); }

        Assert.NotNull(screen);
        // Rows come back bottom first, while the tests count y from the top: y = 20 reads row 159.
        // Alpha is forced to 255 so that just the colour is compared.
        Color32 At(int x, int y) => screen![(179 - y) * 320 + x] with { A = 255 };
        Assert.Equal(new Color32(255, 0, 0, 255), At(20, 20));
        Assert.Equal(new Color32(0, 255, 0, 255), At(20, 70));
        Assert.Equal(new Color32(0, 0, 0, 255), At(90, 70)); // past the half fill
        Assert.Equal(new Color32(0, 0, 255, 255), At(20, 110));

        // The glyph covers part of its box with white strokes, and leaves gaps: a real character, not a block.
        var lit = 0;
        // Single also fails the test if the one character gave no glyph or several.
        var glyph = text.Mesh.Glyphs.Single();
        // Glyph positions are relative to the text's rectangle, whose corner is at (150, 20).
        var x0 = (int)(150 + glyph.Position.X);
        var y0 = (int)(20 + glyph.Position.Y);
        for (var y = y0; y < y0 + (int)glyph.Size.Y; y++)
            for (var x = x0; x < x0 + (int)glyph.Size.X; x++)
                if (At(x, y).R > 200) lit++;
        var area = glyph.Size.X * glyph.Size.Y;
        // Below a tenth the glyph is practically missing; above seven tenths it is closer to a
        // filled box.
        Assert.InRange(lit, area * 0.1f, area * 0.7f);
        Assert.Equal(new Color32(0, 0, 0, 255), At(300, 170));
    }

    [Fact]
    public void RealPointerClicksAButtonAndDragsASlider()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        using var fake = new FakeInput();
        var canvas = Canvas.Create("Canvas", new Vector2(320, 180));
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK", 20);
        button.Rect.Anchor(Vector2.Zero, new Vector2(100, 40), new Vector2(10, 10));
        var slider = UIFactory.CreateSlider("Slider", canvas.Transform);
        slider.Rect.Anchor(Vector2.Zero, new Vector2(200, 20), new Vector2(10, 100));
        var clicks = 0;
        var dragEnds = 0;
        button.Clicked += () => clicks++;
        slider.DragEnded += () => dragEnds++;
        // The simulated pointer works in desktop coordinates, so Move adds the window's position
        // to window pixels.
        var origin = Raylib.GetWindowPosition();
        void Move(int x, int y) => fake.MoveTo((int)origin.X + x, (int)origin.Y + y);

        Move(50, 30);
        // Hover is awaited before the button goes down; pressing sooner could land before the
        // pointer has arrived.
        Assert.True(StepUntil(() => button.IsHovered), "the pointer did not reach the button");
        fake.Button(down: true);
        Assert.True(StepUntil(() => button.IsPressed), "the press did not reach the button");
        fake.Button(down: false);
        Assert.True(StepUntil(() => clicks == 1), "the click did not arrive");

        // The slider spans x 10..210, so (60 - 10) / 200 = 0.25.
        Move(60, 110); // a quarter along the slider
        Assert.True(StepUntil(() => slider.IsHovered));
        fake.Button(down: true);
        Assert.True(StepUntil(() => slider.IsPressed));
        Move(160, 110); // three quarters
        // (160 - 10) / 200 = 0.75; the tolerance of 0.01 equals two pixels of travel.
        Assert.True(StepUntil(() => MathF.Abs(slider.Value - 0.75f) < 0.01f), $"slider at {slider.Value}");
        fake.Button(down: false);
        Assert.True(StepUntil(() => dragEnds == 1));
    }

    /// <summary>Runs window frames until the condition holds; false after five seconds.</summary>
    static bool StepUntil(Func<bool> condition)
    {
        // Wall-clock time, not a frame count, because the frame rate of a real window varies.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            // Checked between frames, so a condition that already holds returns true without
            // running one.
            if (DateTime.UtcNow > deadline) return false;
            Engine.RunFrame();
        }
        return true;
    }
}
