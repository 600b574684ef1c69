using System.Diagnostics;
using System.Numerics;

namespace Orvane.Benchmarks;

/// <summary>
/// What drawing only changed frames saves: CPU cores of the whole process (the software GL threads included) for a
/// window engine at its default 60 frames a second showing a static UI, or a 720p picture changed 30 times a second
/// over that UI, against the same scene with every frame drawn and presented (as the engine did before).
/// </summary>
static class FramePolicyCost
{
    internal readonly record struct Result(double Cores, double PresentsPerSecond);

    sealed class VideoFeeder : Behaviour
    {
        internal Texture2D texture_ = null!;
        internal byte[] frame_ = null!;
        int fed_;

        protected override void OnUpdate()
        {
            // A 30 fps clip in a 60 fps loop: a new picture every other frame.
            if (Time.FrameCount % 2 != 0) return;
            frame_[fed_++ % frame_.Length] ^= 0x5a;
            texture_.LoadRawTextureData(frame_);
        }
    }

    internal static Result Measure(bool video, bool everyFrame, double seconds)
    {
        var root = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Engine.Init(new EngineOptions { Headless = false, Width = 1280, Height = 720, DataRoot = root, LogConsole = false, LogFile = false });
        try
        {
            Application.DrawUnchangedFrames = everyFrame;
            var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
            UIFactory.CreateImage("Back", canvas.Transform, new Color(0.07f, 0.08f, 0.11f, 1)).Rect.Stretch();
            var card = UIFactory.CreateImage("Card", canvas.Transform, new Color(0.12f, 0.13f, 0.17f, 1));
            card.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1000, 560), new Vector2(0, 16), new Vector2(0.5f, 0));
            UIFactory.CreateText("Title", canvas.Transform, "静态界面 static UI", 30).Rect.Anchor(Vector2.Zero, new Vector2(400, 40), new Vector2(20, 600));
            UIFactory.CreateButton("Play", canvas.Transform, "Play", 26).Rect.Anchor(Vector2.Zero, new Vector2(140, 56), new Vector2(20, 650));
            UIFactory.CreateSlider("Time", canvas.Transform).Rect.Anchor(Vector2.Zero, new Vector2(520, 24), new Vector2(184, 666));
            if (video)
            {
                var texture = new Texture2D(1280, 720);
                UIFactory.CreateRawImage("Movie", card.Transform, texture).Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(980, 540), Vector2.Zero);
                var feeder = new SceneObject("Feeder").AddComponent<VideoFeeder>();
                feeder.texture_ = texture;
                feeder.frame_ = new byte[1280 * 720 * 4];
            }
            for (var i = 0; i < 30; i++) Engine.RunFrame();
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var presents0 = Graphics.PresentCount;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Engine.RunFrame();
            process.Refresh();
            var elapsed = clock.Elapsed.TotalSeconds;
            return new Result((process.TotalProcessorTime - cpu0).TotalSeconds / elapsed, (Graphics.PresentCount - presents0) / elapsed);
        }
        finally
        {
            Engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }
}
