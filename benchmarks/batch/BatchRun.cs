/*
 * Measures a read, tint and write loop over a video clip, driven frame by frame on an engine
 * created for that one run. Run builds a scene object holding the reader, the writer, the target
 * texture and a Driver, then pumps engine frames until the Driver sets Done. The Driver's
 * coroutine does the work and adds up the time of each step in its fields, which Run turns into
 * averages per frame. The engine is shut down and its data folder deleted even when the run
 * throws.
 */
using System.Collections;
using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace BatchBench;

/// <summary>
/// The batch pipeline as the batch sample drives it (next frame, GPU tint, write, repeat), with the main
/// thread's time split by step. Runs on an engine of its own, with the window (OpenGL) or headless.
/// </summary>
static class BatchRun
{
    public sealed record Result(double Fps, int Frames, double DecodeWaitMs, double TintMs, double ReadBackMs, double EncodeWaitMs);

    sealed class Driver : Behaviour
    {
        public FfmpegGetTexturePerFrameCommand Reader = null!;
        public FfmpegWriteFromTexturesCommand Writer = null!;
        public FfmpegPlayerVideoTexture Target = null!;
        public Material Tint = null!;
        public bool Done;
        public int Frames;
        /// <summary>
        /// Sums of raw Stopwatch timestamps, whose unit depends on the machine's timer; Run
        /// converts them to milliseconds.
        /// </summary>
        public long DecodeWait, TintTicks, ReadBack, EncodeWait;
        public Stopwatch Clock = new();

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            while (Target.VideoTexture is null || !Writer.IsRunning || !Reader.IsRunning) yield return null;
            var tinted = new RenderTexture(Target.VideoTexture.Width, Target.VideoTexture.Height);
            Clock.Start();
            while (true)
            {
                // The counter is compared across the wait: a request that leaves it unchanged
                // brought no frame, which is how the end of the clip is seen. With a 300-frame
                // clip, request 301 ends the loop with Frames at 300.
                var before = Reader.FramesWritten;
                var t0 = Stopwatch.GetTimestamp();
                yield return Reader.GetNextFrame();
                var t1 = Stopwatch.GetTimestamp();
                DecodeWait += t1 - t0;
                if (Reader.FramesWritten == before) break;
                Orvane.Graphics.Blit(Target.VideoTexture!, tinted, Tint);
                var t2 = Stopwatch.GetTimestamp();
                TintTicks += t2 - t1;
                // The write's first step (the read-back and the frame) runs inside the start.
                var write = StartRoutine(Writer.WriteTexture(tinted));
                var t3 = Stopwatch.GetTimestamp();
                ReadBack += t3 - t2;
                yield return write;
                EncodeWait += Stopwatch.GetTimestamp() - t3;
                Frames++;
            }
            // The clock keeps running until the writer has finished, so Fps includes the time
            // ffmpeg needs to encode what is still queued.
            Writer.StopFfmpeg();
            Reader.StopFfmpeg();
            while (!Writer.IsFinished) yield return null;
            Clock.Stop();
            tinted.Destroy();
            // Set last, because Run stops pumping frames and shuts the engine down once it sees
            // this.
            Done = true;
        }
    }

    public static Result Run(MediaBackendFamily family, bool window, string clip, string output)
    {
        MediaBackendSettings.Family = family;
        // A fresh name per run, since the whole folder is deleted recursively at the end.
        var root = Path.Combine(Path.GetTempPath(), "reelbridge-batch-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Engine.Init(new EngineOptions { Headless = !window, Width = 1280, Height = 720, DataRoot = root, LogConsole = false, LogFile = false });
        try
        {
            Application.TargetFrameRate = -1;
            Application.EnsureFolders();
            var obj = new SceneObject("batch");
            var target = obj.AddComponent<FfmpegPlayerVideoTexture>();
            var writer = obj.AddComponent<FfmpegWriteFromTexturesCommand>();
            // Must match the clip's size and rate: the tinted texture takes its size from the
            // decoded video, while ffmpeg is told 1280x720 here.
            writer.InputOptions = "-s 1280x720 -r 30";
            writer.OutputOptions = $"-c:v libx264 -preset ultrafast -pix_fmt yuv420p -y \"{output}\"";
            var reader = obj.AddComponent<FfmpegGetTexturePerFrameCommand>();
            reader.InputPath = clip;
            reader.VideoTextures = [target];
            var driver = obj.AddComponent<Driver>();
            driver.Reader = reader;
            driver.Writer = writer;
            driver.Target = target;
            driver.Tint = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(1f, 0.55f, 0.35f, 1) };
            var deadline = Stopwatch.StartNew();
            while (!driver.Done)
            {
                // Checked between engine frames only, so it ends a run that stalls but cannot
                // interrupt a single frame that blocks.
                if (deadline.Elapsed.TotalSeconds > 300) throw new TimeoutException("the batch did not end");
                Engine.RunFrame();
            }
            // Mean per written frame: 1.5 s of waiting over 300 frames gives 5 ms. The floor of 1
            // avoids dividing by zero when no frame went through.
            double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / Math.Max(1, driver.Frames);
            return new Result(driver.Frames / driver.Clock.Elapsed.TotalSeconds, driver.Frames,
                Ms(driver.DecodeWait), Ms(driver.TintTicks), Ms(driver.ReadBack), Ms(driver.EncodeWait));
        }
        finally
        {
            Engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }
}
