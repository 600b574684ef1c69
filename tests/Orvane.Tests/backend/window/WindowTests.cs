/*
 * Runs the window backend against a real display and checks the pixels, sizes and input that come
 * out. Drawing tests put their painter calls in the static draw_, which a registered canvas pass
 * invokes during a frame, and then read the result from a screenshot, the screen or a
 * GameViewGrabber. Input tests send X events through FakeInput and run frames with StepUntil,
 * because the events arrive with a delay. Tests that set draw_ must clear it again, since the pass
 * stays registered for the tests that follow.
 */
using System.Numerics;
using Orvane.Tests.Graphics;
using Raylib_cs;

namespace Orvane.Tests.Backend.Window;

/// <summary>The window backend: painter orientation on screen, the screenshot, screen read-back, orientation, input.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public class WindowTests
{
    /// <summary>What the test pass draws this frame; null draws nothing.</summary>
    static Action? draw_;

    /// <summary>
    /// The static constructor runs once per process, so the pass is registered a single time
    /// however many tests run.
    /// </summary>
    static WindowTests() => RenderStages.Register(RenderStages.Canvases, "window tests", () => draw_?.Invoke());

    /// <summary>
    /// Coordinates count from the top left of the image, as the painter's do, so the tests can
    /// compare positions directly.
    /// </summary>
    static Color32 Pixel(Image image, int x, int y)
    {
        unsafe
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Color32(c.R, c.G, c.B, c.A);
        }
    }

    [Fact]
    public void PainterDrawsUprightAndTheScreenshotShowsIt()
    {
        var path = Path.Combine(Path.GetTempPath(), $"orvane-shot-{Guid.NewGuid():N}.png");
        using var run = EngineRun.Start(window: true, 320, 180);
        var backend = (WindowBackend)Engine.Backend!;
        // No frame has run and KeepLastFrame is not yet set, so there is no picture to save and
        // the call must return false.
        Assert.False(backend.SaveScreenshot(path));
        backend.KeepLastFrame = true;
        // Picture top row green, bottom row blue: memory rows are bottom first.
        var tex = new Texture2D(2, 2);
        tex.LoadRawTextureData(new byte[] { 0, 0, 255, 255, 0, 0, 255, 255, 0, 255, 0, 255, 0, 255, 0, 255 });
        Color32[]? screenRead = null;
        draw_ = () =>
        {
            Painter.FillRect(new Rect(0, 0, 20, 10), Color.Red);
            Painter.DrawTexture(tex, new Rect(100, 50, 40, 40));
            // The scale applies before the translation, so the 10 by 10 square covers 200 to 220
            // across and 100 to 120 down. The sample at (215, 115) lies in the scaled part and the
            // one at (225, 125) just outside it.
            Painter.PushTransform(Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(200, 100));
            Painter.FillRect(new Rect(0, 0, 10, 10), Color.White);
            Painter.PopTransform();
            // The clip is 10 wide and the fill 100, so yellow must show at x 5 and be cut off at x
            // 15.
            Painter.PushClip(new Rect(0, 150, 10, 10));
            Painter.FillRect(new Rect(0, 150, 100, 30), Color.Yellow);
            Painter.PopClip();
        };
        // Screen read-back at the end of the frame sees the finished picture: bottom-left origin.
        new SceneObject("Reader").AddComponent<EndOfFrameScreenReader>().Read = pixels => screenRead = pixels;
        try
        {
            run.Step(3);
            Assert.True(Engine.Backend!.SaveScreenshot(path));
        }
        finally { draw_ = null; }

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((320, 180), (image.Width, image.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), Pixel(image, 5, 5));
            Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 5, 15));
            // The texture covers y 50 to 90, so its green top row fills 50 to 70 and its blue row
            // 70 to 90. Samples at 55 and 85 would swap colours if it were drawn upside down.
            Assert.Equal(new Color32(0, 255, 0, 255), Pixel(image, 110, 55));
            Assert.Equal(new Color32(0, 0, 255, 255), Pixel(image, 110, 85));
            Assert.Equal(new Color32(255, 255, 255, 255), Pixel(image, 215, 115));
            Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 225, 125));
            // Color.Yellow has a green channel of 235 and a blue of 4, so pure yellow would not
            // match.
            Assert.Equal(new Color32(255, 235, 4, 255), Pixel(image, 5, 155));
            Assert.Equal(new Color32(0, 0, 0, 255), Pixel(image, 15, 155));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
        // Screen row 5 from the top is row 174 from the bottom.
        Assert.NotNull(screenRead);
        // The index is row times width plus column. Alpha is overwritten before the comparison, so
        // only the colour counts here.
        Assert.Equal(new Color32(255, 0, 0, 255), screenRead![174 * 320 + 5] with { A = 255 });
        Assert.Equal(new Color32(0, 255, 0, 255), screenRead[(179 - 55) * 320 + 110] with { A = 255 });
    }

    [Fact]
    public void CamerasAndTheGameViewCopyWorkOnTheGpu()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        var grab = new SceneObject("Grab").AddComponent<GameViewGrabber>();
        (grab.Width, grab.Height) = (320, 180);
        Camera Cam(float depth, Color background, Rect rect, RenderTexture? target = null)
        {
            var c = new SceneObject("Cam").AddComponent<Camera>();
            (c.Depth, c.BackgroundColor, c.Rect, c.TargetTexture) = (depth, background, rect, target);
            return c;
        }
        // The green camera is created first but has the higher depth, so it must be drawn over the
        // left half of the blue one. That leaves green at x 100 and blue at x 250, with the border
        // at 160.
        Cam(1, Color.Green, new Rect(0, 0, 0.5f, 1));
        Cam(0, Color.Blue, new Rect(0, 0, 1, 1));
        var rt = new RenderTexture(16, 16);
        // The rectangle starts at the bottom, so the red fills rows 0 to 7 of the 16. Row 2 is
        // red, and row 14 stays transparent because the camera clears just its own part.
        Cam(0, Color.Red, new Rect(0, 0, 1, 0.5f), rt);
        draw_ = () => Painter.FillRect(new Rect(0, 0, 20, 10), Color.Red);
        try { run.Step(2); }
        finally { draw_ = null; }
        // The canvas rectangle must lie on top of the green camera in the copy.
        Assert.Equal(new Color32(255, 0, 0, 255), grab.At(5, 5) with { A = 255 });
        Assert.Equal(new Color32(0, 255, 0, 255), grab.At(100, 100) with { A = 255 });
        Assert.Equal(new Color32(0, 0, 255, 255), grab.At(250, 100) with { A = 255 });
        var px = GameViewGrabber.Read(rt);
        Assert.Equal(new Color32(255, 0, 0, 255), px[2 * 16 + 2]);
        Assert.Equal(new Color32(0, 0, 0, 0), px[14 * 16 + 2]);
    }

    [Fact]
    public void PortraitOrientationGivesAPortraitWindow()
    {
        using var run = EngineRun.Start(window: true, 640, 360);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        Screen.Orientation = ScreenOrientation.Portrait;
        // The frame lets the window follow the new orientation before raylib's own size is
        // compared.
        run.Step();
        Assert.Equal((360, 640), (Screen.Width, Screen.Height));
        Assert.Equal((360, 640), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        run.Step();
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void TallWindowIsScaledToFitTheDisplay()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        // raylib can report the monitor only while a window is open, so a small one is started
        // first and shut down before the large one.
        var monitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        Assert.True(monitorHeight > 0);
        Engine.Shutdown();
        using var big = EngineRun.Start(window: true, monitorHeight * 2, monitorHeight);
        Screen.Orientation = ScreenOrientation.Portrait;
        // On a monitor 1080 high the window is asked for at 2160 by 1080. Portrait turns that into
        // 1080 by 2160, and halving it to fit the height gives 540 by 1080.
        Assert.Equal((monitorHeight / 2, monitorHeight), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void MouseAndTheBackKeyReachInputAndEscapeKeepsTheWindowOpen()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        using var fake = new FakeInput();
        // FakeInput takes root window positions, so the window's place on the desktop is added to
        // reach its point (40, 30).
        var origin = Raylib.GetWindowPosition();
        fake.MoveTo((int)origin.X + 40, (int)origin.Y + 30);
        fake.Button(down: true);
        Assert.True(StepUntil(() => Input.MouseHeld), "the button press did not arrive");
        Assert.Equal(new Vector2(40, 30), Input.MousePosition);
        fake.Button(down: false);
        Assert.True(StepUntil(() => !Input.MouseHeld), "the button release did not arrive");

        fake.Escape(down: true);
        Assert.True(StepUntil(() => Input.GetKey(Key.Escape)), "the Escape press did not arrive");
        fake.Escape(down: false);
        Assert.True(StepUntil(() => !Input.GetKey(Key.Escape)), "the Escape release did not arrive");
        // Escape is raylib's default key for closing the window, so a frame that still returns
        // true after the press shows that the backend does not use it that way.
        Assert.True(Engine.RunFrame(), "Escape must not close the window");
    }

    [Fact]
    public void AClickWhosePressAndReleaseFallBetweenTwoFramesClicks()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        using var fake = new FakeInput();
        var canvas = Canvas.Create("ui", new Vector2(320, 180));
        var button = UIFactory.CreateButton("button", canvas.Transform, "OK");
        button.Rect.Stretch();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var origin = Raylib.GetWindowPosition();
        fake.MoveTo((int)origin.X + 40, (int)origin.Y + 30);
        // The pointer has to be seen over the button first, otherwise the click could be handled
        // at its old position.
        Assert.True(StepUntil(() => Input.MousePosition == new Vector2(40, 30)), "the pointer did not arrive");
        // Both events reach the window's queue before its next poll.
        fake.Button(down: true);
        fake.Button(down: false);
        Assert.True(StepUntil(() => clicks > 0), "the quick click was not seen");
        // The extra frames would reveal a second click raised from the same press.
        for (var i = 0; i < 5; i++) Engine.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(Input.MouseHeld);
    }

    sealed class PauseCounter : Behaviour
    {
        public int Updates;
        public readonly List<bool> Pauses = new();

        protected override void OnUpdate() => Updates++;

        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    [Fact]
    public void LosingTheWindowFocusPausesTheSceneUntilTheFocusComesBack()
    {
        using var run = EngineRun.Start(window: true, 320, 180);
        using var fake = new FakeInput();
        var counter = new SceneObject("Counter").AddComponent<PauseCounter>();
        Assert.True(StepUntil(() => counter.Updates >= 3), "a new window should have the focus and run its scene");
        // Read while the test window has the focus, so that the focus can be given back to it
        // later.
        var window = fake.FocusedWindow();

        fake.FocusOn(IntPtr.Zero);
        Assert.True(StepUntil(() => Application.IsPaused), "losing the focus did not pause");
        // Frames keep updating until the focus loss arrives, so the count is taken after the pause
        // is seen. Three more frames must then leave it unchanged.
        var updates = counter.Updates;
        run.Step(3);
        Assert.Equal(updates, counter.Updates);

        fake.FocusOn(window);
        Assert.True(StepUntil(() => counter.Updates > updates), "regaining the focus did not resume");
        // Exactly one pause and one resume, so waiting over several frames must not repeat either
        // callback.
        Assert.Equal(new[] { true, false }, counter.Pauses);
    }

    /// <summary>Runs window frames until the condition holds; false after five seconds.</summary>
    static bool StepUntil(Func<bool> condition)
    {
        // The condition is tested before the first frame, so one that already holds runs no frame.
        // The result is also false when RunFrame returns false, which ends the wait early.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            if (!Engine.RunFrame()) return false;
        }
        return true;
    }
}
