/*
 * Steps a windowed engine by hand for a set number of frames and returns the median time of one
 * way of taking the picture. Milliseconds builds a small still scene and adds a Grabber, whose
 * routine wakes at each end of frame, times one copy or one read and appends it to a list.
 * Milliseconds reads that list only after the last frame, then shuts the engine down, so each call
 * measures one way on its own engine.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace Orvane.Benchmarks;

/// <summary>
/// Main-thread cost at the end of a frame of getting the finished 1280x720 game view: the GPU copy into a render
/// texture, against reading the screen's pixels into a texture (the full-screen read a recorder must avoid).
/// </summary>
static class GameViewCopyCost
{
    sealed class Grabber : Behaviour
    {
        internal bool pixelRead_;
        internal readonly List<double> milliseconds_ = new();

        protected override void OnStart() => StartRoutine(Grab());

        IEnumerator Grab()
        {
            var rt = new RenderTexture(Screen.Width, Screen.Height);
            var cpu = new Texture2D(Screen.Width, Screen.Height);
            while (true)
            {
                yield return new WaitEndOfFrame();
                // The clock starts after the wait and both targets exist already, so neither the
                // frame nor their allocation is counted.
                var sw = Stopwatch.StartNew();
                if (pixelRead_) cpu.ReadPixels(new RectInt(0, 0, Screen.Width, Screen.Height), 0, 0);
                else Graphics.CopyGameView(rt);
                milliseconds_.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
    }

    internal static double Milliseconds(bool pixelRead, int frames)
    {
        var root = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Engine.Init(new EngineOptions { Headless = false, Width = 1280, Height = 720, DataRoot = root, LogConsole = false, LogFile = false });
        try
        {
            Application.TargetFrameRate = -1;
            Application.DrawUnchangedFrames = true;
            var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
            UIFactory.CreateImage("Back", canvas.Transform, new Color(0.07f, 0.08f, 0.11f, 1)).Rect.Stretch();
            UIFactory.CreateText("Title", canvas.Transform, "game view 画面", 40).Rect.Anchor(Vector2.Zero, new Vector2(400, 60), new Vector2(20, 20));
            var grabber = new SceneObject("Grabber").AddComponent<Grabber>();
            // Setting this after AddComponent is early enough, because the routine reads it only
            // after its first wait.
            grabber.pixelRead_ = pixelRead;
            for (var i = 0; i < frames + 10; i++) Engine.RunFrame();
            // Drops the first 10 samples as warm-up.
            var sorted = grabber.milliseconds_.Skip(10).Order().ToArray();
            return sorted[sorted.Length / 2];
        }
        finally
        {
            Engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }
}
