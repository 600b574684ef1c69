/*
 * Times whole engine frames in a real window, either with a fresh texture upload in each or paced
 * at a target rate. Both measurements open the engine on their own temporary data folder, run
 * frames under a stopwatch and shut it down again. The uploader and the draw callback share the
 * static texture, so measurements must not overlap.
 */
using System.Diagnostics;

namespace Orvane.Benchmarks;

/// <summary>The engine side: a behaviour loads the frame into a texture each frame; a render pass draws it.</summary>
static class EngineUpload
{
    static Texture2D? texture_;

    sealed class Uploader : Behaviour
    {
        internal UploadFrame frame_ = null!;

        protected override void OnUpdate()
        {
            frame_.Touch(Time.FrameCount);
            texture_!.LoadRawTextureData(frame_.Pointer, frame_.Size);
            texture_.Apply();
        }
    }

    static string Open()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Engine.Init(new EngineOptions { Headless = false, Width = 1280, Height = 720, DataRoot = root, LogConsole = false, LogFile = false });
        // The cost of a frame is measured, not its pacing.
        Application.TargetFrameRate = -1;
        return root;
    }

    static void Close(string root)
    {
        Engine.Shutdown();
        Directory.Delete(root, recursive: true);
    }

    internal static double Milliseconds(UploadFrame frame, int warmup, int frames)
    {
        var root = Open();
        texture_ = new Texture2D(frame.Width, frame.Height);
        RenderStages.Register(RenderStages.Canvases, "bench upload", () =>
        {
            // The check skips drawing once the texture is destroyed or the field is cleared after
            // the measurement.
            if (texture_ is { IsDestroyed: false } t) Painter.DrawTexture(t, new Rect(0, 0, Screen.Width, Screen.Height));
        });
        // The frame must be set before the first RunFrame, since OnUpdate uses it unchecked.
        new SceneObject("uploader").AddComponent<Uploader>().frame_ = frame;
        for (var i = 0; i < warmup; i++) Engine.RunFrame();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Engine.RunFrame();
        var ms = sw.Elapsed.TotalMilliseconds / frames;
        texture_ = null;
        Close(root);
        return ms;
    }

    /// <summary>
    /// Replaces the unlimited rate set by Open with the target, and runs one frame before timing so
    /// that first frame is not counted.
    /// </summary>
    internal static double FramesPerSecondAtTarget(int target, int frames)
    {
        var root = Open();
        Application.TargetFrameRate = target;
        Engine.RunFrame();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Engine.RunFrame();
        var fps = frames / sw.Elapsed.TotalSeconds;
        Close(root);
        return fps;
    }
}
