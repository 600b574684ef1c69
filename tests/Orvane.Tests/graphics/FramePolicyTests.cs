/*
 * Checks when the engine presents and what it draws, using Graphics.FramePresented and
 * PresentCount for the first and ScreenPresenter.Shown and game-view copies for the second. Most
 * tests build a canvas, step a few frames until it has settled, then change one thing and look at
 * the next step. The settling matters, because the first frames of a new scene are presented
 * anyway and would hide a wrong decision. A fixed step makes a second exactly 60 steps, so counts
 * of presents can be worked out. The canvases are 1280 x 720 like the screen, so canvas units are
 * screen pixels.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Graphics;

/// <summary>
/// Headless, fixed 60 steps a second: the screen is drawn and presented only when its picture changed (at least once
/// a second), nothing that changed is skipped, a fresh picture can be asked for, and hidden graphics are dropped.
/// </summary>
[Collection("Engine")]
public class FramePolicyTests
{
    static readonly Color32 red_ = new(255, 0, 0, 255), green_ = new(0, 255, 0, 255), blue_ = new(0, 0, 255, 255);

    /// <summary>
    /// PresentCount keeps running, so the result is the difference over these steps and earlier
    /// presents do not count.
    /// </summary>
    static int PresentsOver(TestHost host, int frames)
    {
        var before = Orvane.Graphics.PresentCount;
        host.Step(frames);
        return Orvane.Graphics.PresentCount - before;
    }

    /// <summary>
    /// A still background, a text and a button: nothing here changes by itself, so any present over
    /// it comes from the yearly idle rule of once a second or from what the test does.
    /// </summary>
    static Canvas StaticUI()
    {
        var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Back", canvas.Transform, new Color(0.1f, 0.1f, 0.1f, 1)).Rect.Stretch();
        UIFactory.CreateText("Title", canvas.Transform, "静态 static", 30).Rect.Anchor(Vector2.Zero, new Vector2(300, 40), new Vector2(20, 20));
        UIFactory.CreateButton("Button", canvas.Transform, "Press", 24).Rect.Anchor(Vector2.Zero, new Vector2(200, 60), new Vector2(20, 100));
        return canvas;
    }

    [Fact]
    public void AStaticUIPresentsAboutOnceASecondAndAskedFramesArePresented()
    {
        using var host = TestHost.Start(fixedStep: true);
        StaticUI();
        host.Step(2);
        // 180 steps are three seconds, which gives three presents, or four depending on where the
        // first one falls.
        Assert.InRange(PresentsOver(host, 180), 3, 4);

        Orvane.Graphics.RequestFrame();
        host.Step();
        Assert.True(Orvane.Graphics.FramePresented);
        // The request holds for one frame only; the next unchanged frame is skipped again.
        host.Step();
        Assert.False(Orvane.Graphics.FramePresented);

        // With this switch on each step presents, changed or not: 30 out of 30.
        Application.DrawUnchangedFrames = true;
        Assert.Equal(30, PresentsOver(host, 30));
    }

    [Fact]
    public void EveryEngineStartIsPacedAtSixtyUnlessAsked()
    {
        // Started through Engine.Init and not TestHost, because a test host turns pacing off, as
        // the last assertion shows with -1.
        Engine.Init(new EngineOptions { LogFile = false, LogConsole = false });
        try
        {
            Assert.Equal(60, Application.TargetFrameRate);
            var start = Time.RealtimeSinceStartup;
            for (var i = 0; i < 30; i++) Engine.RunFrame();
            // Pacing can only make the frames slower: half a second at the least.
            Assert.True(Time.RealtimeSinceStartup - start >= 0.45, "30 frames at 60 a second took less than half a second");
        }
        finally { Engine.Shutdown(); }
        using var host = TestHost.Start();
        Assert.Equal(-1, Application.TargetFrameRate);
    }

    [Fact]
    public void AVideoTexturePresentsAtItsOwnRate()
    {
        using var host = TestHost.Start(fixedStep: true);
        var canvas = StaticUI();
        var video = new Texture2D(64, 36);
        UIFactory.CreateRawImage("Movie", canvas.Transform, video).Rect.Anchor(Vector2.Zero, new Vector2(640, 360), new Vector2(300, 200));
        var frame = new byte[64 * 36 * 4];
        host.Step(2);
        var presents = 0;
        for (var i = 0; i < 120; i++)
        {
            // 30 frames a second on a 60-step loop: a new picture every other step.
            if (i % 2 == 0)
            {
                // Each upload has another fill value than the one before it, so each is a new
                // picture.
                Array.Fill(frame, (byte)i);
                video.LoadRawTextureData(frame);
            }
            host.Step();
            if (Orvane.Graphics.FramePresented) presents++;
        }
        // 120 steps with an upload on each even one give 60 changed frames; the range leaves room
        // for two further presents, far from the 120 of a loop that always draws.
        Assert.InRange(presents, 60, 62);
    }

    [Fact]
    public void ASliderDragPresentsEachFrameItMoves()
    {
        using var host = TestHost.Start(fixedStep: true);
        var canvas = StaticUI();
        var slider = UIFactory.CreateSlider("Slider", canvas.Transform);
        slider.Rect.Anchor(Vector2.Zero, new Vector2(400, 20), new Vector2(100, 400));
        host.Step(2);
        // The press at (150, 410) lands on the slider, which spans x 100 to 500 and y 400 to 420.
        // It gets a step of its own, so that what it changes is not counted as part of the drag.
        Input.SetMouse(new Vector2(150, 410), true);
        host.Step();
        var moved = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            // Moves on even frames, held still on odd ones.
            if (i % 2 == 0) Input.SetMouse(new Vector2(160 + i * 20, 410), true);
            host.Step();
            moved.Add(Orvane.Graphics.FramePresented);
        }
        // The drag visits x 160, 200, 240, 280 and 320, all within the slider, so each move
        // changes the value. Ten steps are well short of a second, so the held frames are not
        // presented for their age.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0), moved);
    }

    [Fact]
    public void APlainFillMovedWithinItsPixelsIsNoChange()
    {
        using var host = TestHost.Start(fixedStep: true);
        var canvas = StaticUI();
        var handle = UIFactory.CreateImage("Handle", canvas.Transform, Color.White);
        // A pixel is covered when its centre is. From 100.6 to 120.6 the covered centres are 101.5
        // to 120.5, which also holds at 101.4; at 101.6 the first is 102.5 and the last 121.5. The
        // width is whole, so both edges cross a centre together.
        handle.Rect.Anchor(Vector2.Zero, new Vector2(20, 20), new Vector2(100.6f, 300));
        host.Step(2);
        var presented = new List<bool>();
        foreach (var x in new[] { 100.8f, 101.2f, 101.4f, 101.6f })
        {
            handle.Rect.Position = new Vector2(x, 300);
            host.Step();
            presented.Add(Orvane.Graphics.FramePresented);
        }
        // Only the move across a pixel centre (101.4 to 101.6) changes which pixels are covered.
        Assert.Equal(new[] { false, false, false, true }, presented);
    }

    /// <summary>
    /// Holds the objects that the table of changes works on. The fields start as null and are
    /// filled anew for each entry before its change runs.
    /// </summary>
    sealed class Pictures
    {
        public UIImage Image = null!;
        public RawImage Raw = null!;
        public Texture2D Texture = null!;
        public Text Label = null!;
        public MeshRenderer Cube = null!;
        public GameViewGrabber Grab = null!;
    }

    /// <summary>Each change and what a 64 x 36 copy of the game view (20 screen pixels a pixel) must show after it.</summary>
    static readonly (string name, Action<Pictures> change, Func<GameViewGrabber, bool> shows)[] changes_ =
    {
        ("colour field of an image", p => p.Image.Color = Color.Blue, g => g.At(5, 2) == blue_),
        ("an image moved", p => p.Image.Rect.Position = new Vector2(640, 0), g => g.At(5, 2) == red_),
        ("an image hidden", p => p.Image.SceneObject.SetActive(false), g => g.At(5, 2) == red_),
        ("texture data uploaded", p => p.Texture.LoadRawTextureData(Solid(4, 4, green_)), g => g.At(60, 2) == green_),
        ("pixels set and applied", p => { p.Texture.SetPixels32(Enumerable.Repeat(blue_, 16).ToArray()); p.Texture.Apply(); }, g => g.At(60, 2) == blue_),
        ("text content", p => p.Label.Content = "WWWWWWWW", g => Enumerable.Range(15, 30).Any(x => g.At(x, 6) != red_)),
        ("a renderer moved", p => p.Cube.Transform.Position = new Vector3(5, 100, 0), g => g.At(32, 18) == red_),
        ("a renderer recoloured", p => p.Cube.Material!.Color = Color.Blue, g => g.At(32, 18) is { B: > 100, G: 0 }),
    };

    /// <summary>
    /// Writes r, g, b, a for each pixel, four bytes in all, as raw data for the small test
    /// textures.
    /// </summary>
    static byte[] Solid(int w, int h, Color32 c)
    {
        var b = new byte[w * h * 4];
        for (var i = 0; i < b.Length; i += 4) (b[i], b[i + 1], b[i + 2], b[i + 3]) = (c.R, c.G, c.B, c.A);
        return b;
    }

    [Fact]
    public void NothingThatChangedIsSkipped()
    {
        // Each entry gets a new host and scene, so no change can be presented or hidden by the one
        // before it.
        foreach (var (name, change, shows) in changes_)
        {
            using var host = TestHost.Start(fixedStep: true);
            var p = new Pictures();
            var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
            // A red frame round the middle leaves the renderers visible through it.
            UIFactory.CreateImage("Top", canvas.Transform, Color.Red).Rect.Anchor(Vector2.Zero, new Vector2(1280, 200), Vector2.Zero);
            // Covers copy columns 0 to 9 and rows 0 to 4, so the probe (5, 2) is green at first
            // and shows the red strip below once the image is moved, hidden or recoloured away.
            p.Image = UIFactory.CreateImage("Corner", canvas.Transform, Color.Green);
            p.Image.Rect.Anchor(Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
            p.Texture = new Texture2D(4, 4);
            p.Texture.LoadRawTextureData(Solid(4, 4, red_));
            p.Raw = UIFactory.CreateRawImage("Raw", canvas.Transform, p.Texture);
            // Spans x 1180 to 1280, which is copy columns 59 to 63, so the probe (60, 2) sees only
            // this texture.
            p.Raw.Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(1180, 0));
            // Starts empty, so the probed row 6 is plain red until the content changes; any other
            // colour between columns 15 and 44 then comes from the glyphs.
            p.Label = UIFactory.CreateText("Label", canvas.Transform, "", 60);
            p.Label.Rect.Anchor(Vector2.Zero, new Vector2(600, 100), new Vector2(300, 90));
            p.Label.Color = Color.White;
            p.Cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
            p.Cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Green };
            p.Cube.Transform.Position = new Vector3(0, 1, 0);
            // A large red quad far behind the cube: when the cube moves away, the middle of the
            // screen turns red.
            var back = new SceneObject("Back").AddComponent<MeshRenderer>();
            back.Mesh = PrimitiveMesh.Quad;
            back.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Red };
            back.Transform.Position = new Vector3(0, 1, 20);
            back.Transform.LocalScale = new Vector3(100, 100, 1);
            p.Grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
            // The scene settles with the grabber paused, so its first copy is asked for in a step
            // where nothing in the picture has changed.
            p.Grab.Paused = true;
            host.Step(2);
            p.Grab.Paused = false;
            host.Step();
            // Proves that the probe can fail: a check that already holds before the change would
            // show nothing afterwards.
            Assert.False(shows(p.Grab), $"{name}: the picture shows the change before it was made");
            change(p);
            host.Step();
            Assert.True(Orvane.Graphics.FramePresented, $"{name}: the changed frame was not presented");
            Assert.True(shows(p.Grab), $"{name}: the copy does not show the change");
        }
    }

    [Fact]
    public void HiddenGraphicsAreDroppedAndTheFullScreenBackgroundBecomesTheClearColour()
    {
        using var host = TestHost.Start(fixedStep: true);
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Back", canvas.Transform, Color.Blue).Rect.Stretch();
        // Lies wholly inside the opaque Cover, 10 to 110 within 0 to 200 on both axes, so it can
        // be dropped.
        var covered = UIFactory.CreateImage("Covered", canvas.Transform, Color.Green);
        covered.Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
        // HalfCover starts at x 650 and hides only the right half of this image, so it must stay.
        var half = UIFactory.CreateImage("Half", canvas.Transform, Color.Green);
        half.Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 10));
        // Lies wholly inside Glass, but that has alpha 0.5 and lets it show through, so it must
        // stay.
        var underGlass = UIFactory.CreateImage("UnderGlass", canvas.Transform, Color.Green);
        underGlass.Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(10, 400));
        UIFactory.CreateImage("Cover", canvas.Transform, Color.Red).Rect.Anchor(Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        UIFactory.CreateImage("HalfCover", canvas.Transform, Color.Red).Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(650, 10));
        UIFactory.CreateImage("Glass", canvas.Transform, new Color(1, 0, 0, 0.5f)).Rect.Anchor(Vector2.Zero, new Vector2(200, 200), new Vector2(0, 380));
        // Another canvas over it all: covering is judged within one canvas only.
        var other = Canvas.Create("Other", new Vector2(1280, 720));
        other.SortOrder = 1;
        UIFactory.CreateImage("OtherCover", other.Transform, Color.Red).Rect.Anchor(Vector2.Zero, new Vector2(200, 200), new Vector2(0, 380));
        host.Step();

        var shown = ScreenPresenter.Shown;
        Assert.Equal(blue_, shown.ClearColor);
        var colours = shown.Commands.Select(c => c.Quad.Tint).ToList();
        // Half, under-glass and the four covers stay; the background and the covered image go.
        Assert.Equal(new[] { green_, green_, red_, red_, new Color32(255, 0, 0, 128), red_ }, colours);
        // The picture is unchanged by what was dropped.
        Assert.Equal(red_, grab.At(1, 1));
        // Copy pixel (31, 1) is screen x 620 to 639, the part of Half that is left of HalfCover.
        // Pixel (40, 20) has no image over it and shows the clear colour that stands in for the
        // background.
        Assert.Equal(green_, grab.At(31, 1));
        Assert.Equal(blue_, grab.At(40, 20));
    }

    [Fact]
    public void ACardBehindAnOpaquePictureDrawsOnlyItsBorder()
    {
        using var host = TestHost.Start(fixedStep: true);
        // The copy is set to the full 1280 x 720 below, so At takes screen pixels here and edges
        // can be checked to the pixel.
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        (grab.Width, grab.Height) = (1280, 720);
        var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
        // A white YUV picture (luma 235, neutral chroma) on a green card, and an RGBA one on another card:
        // RGBA may hold transparent pixels, so that card is drawn whole.
        var yuv = new Texture2D(20, 10);
        var planes = new byte[Yuv420.FrameBytes(20, 10)];
        // A 20 x 10 frame has 200 luma bytes, followed by two chroma planes of 10 x 5, so
        // everything from byte 200 on is chroma.
        planes.AsSpan(0, 200).Fill(235);
        planes.AsSpan(200).Fill(128);
        yuv.LoadYuv420(planes, YuvMatrix.Bt709);
        // The card spans (100, 100) to (500, 400) and the picture (150, 150) to (350, 300), which
        // leaves strips of 50 on the left and below, 150 on the right and 100 above.
        UIFactory.CreateImage("Card", canvas.Transform, Color.Green).Rect.Anchor(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        UIFactory.CreateRawImage("Picture", canvas.Transform, yuv).Rect.Anchor(Vector2.Zero, new Vector2(200, 150), new Vector2(150, 150));
        var rgba = new Texture2D(2, 2);
        // These pixels are all opaque in fact, but the presenter does not go by that: it keeps the
        // card whole until it is told.
        rgba.LoadRawTextureData(Enumerable.Repeat((byte)255, 16).ToArray());
        UIFactory.CreateImage("OtherCard", canvas.Transform, Color.Green).Rect.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(700, 100));
        UIFactory.CreateRawImage("OtherPicture", canvas.Transform, rgba).Rect.Anchor(Vector2.Zero, new Vector2(50, 50), new Vector2(720, 120));
        host.Step();

        var quads = ScreenPresenter.Shown.Commands.Select(c => c.Quad).ToList();
        // The card became its four strips; the other card stays one quad.
        Assert.Equal(4, quads.Count(q => q.Tint == green_ && q.Bounds.x0 < 600));
        Assert.Single(quads, q => q.Tint == green_ && q.Bounds.x0 >= 600);
        var white = new Color32(255, 255, 255, 255);
        // Probes the card just inside two of its corners and one pixel or so outside each side of
        // the picture. With the picture's own corner pixels below, this shows that the strips
        // leave no gap and do not run over the picture.
        foreach (var (x, y) in new[] { (101, 101), (499, 399), (149, 200), (351, 200), (200, 149), (200, 301) })
            Assert.True(grab.At(x, y) == green_, $"({x}, {y}) shows {grab.At(x, y)}, not the card");
        foreach (var (x, y) in new[] { (150, 150), (349, 299), (250, 225) })
            Assert.True(grab.At(x, y) == white, $"({x}, {y}) shows {grab.At(x, y)}, not the picture");
        Assert.Equal(white, grab.At(730, 130));
        Assert.Equal(green_, grab.At(705, 105));

        // Its owner's word that every pixel is opaque makes the RGBA picture hide its card too, with the same picture.
        rgba.AllPixelsOpaque = true;
        // Setting the flag is enough, without a new upload: the next step splits the other card
        // into four strips as well.
        host.Step();
        quads = ScreenPresenter.Shown.Commands.Select(c => c.Quad).ToList();
        Assert.Equal(4, quads.Count(q => q.Tint == green_ && q.Bounds.x0 >= 600));
        Assert.Equal(white, grab.At(730, 130));
        Assert.Equal(green_, grab.At(705, 105));
    }
}
