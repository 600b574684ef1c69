using System.Diagnostics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace CaptureBench;

/// <summary>Recordings of the bench scene in a real 1280x720 window, one engine start each.</summary>
static class CaptureRuns
{
    public const string OUTPUT_OPTIONS = "-c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac";

    public sealed record Result(string Path, double FreshShare, double GrabMs, long FramesWritten);

    /// <summary>Records the game view at 720p30 and the listener for the given seconds of real time.</summary>
    public static Result Record(string folder, string name, double seconds, bool flashing)
    {
        var path = Path.Combine(folder, name);
        return WithEngine(folder, () =>
        {
            BenchScene.Build().Flashing = flashing;
            var capture = NewCapture(new() { Width = 1280, Height = 720, FrameRate = 30 }, new() { Type = SourceType.Audio_AudioListener });
            capture.CaptureOptions = OUTPUT_OPTIONS + " \"" + path + "\"";
            capture.StartFfmpeg();
            RunWhile(() => capture.FramesWritten == 0, 30);
            var until = Stopwatch.StartNew();
            RunWhile(() => until.Elapsed.TotalSeconds < seconds && capture.IsAlreadyStart, seconds + 10);
            var share = (double)capture.DistinctFramesWritten / Math.Max(1, capture.FramesWritten);
            var grabMs = capture.GrabTime.TotalMilliseconds / Math.Max(1, capture.Grabs);
            var written = capture.FramesWritten;
            capture.StopFfmpeg();
            RunWhile(() => capture.IsAlreadyStart, 15);
            return new Result(path, share, grabMs, written);
        });
    }

    /// <summary>An unpaced recording (the writer's rate far above what ffmpeg encodes): frames per second through the pipe.</summary>
    public static double UnpacedFps(string folder, int frames)
    {
        var path = Path.Combine(folder, "unpaced.mp4");
        return WithEngine(folder, () =>
        {
            BenchScene.Build();
            var capture = NewCapture(new FfmpegCaptureCommand.CaptureSource { Width = 1280, Height = 720, FrameRate = 1000 });
            capture.CaptureOptions = $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -frames:v {frames} \"{path}\"";
            capture.StartFfmpeg();
            RunWhile(() => capture.FramesWritten == 0, 30);
            var clock = Stopwatch.StartNew();
            // ffmpeg ends after its frames and closes the pipe; the capture stops itself.
            RunWhile(() => capture.IsAlreadyStart, 120);
            return frames / clock.Elapsed.TotalSeconds;
        });
    }

    static FfmpegCaptureCommand NewCapture(params FfmpegCaptureCommand.CaptureSource[] sources)
    {
        var capture = new SceneObject("Capture").AddComponent<FfmpegCaptureCommand>();
        capture.ExecuteOnStart = false;
        capture.CaptureSources = sources;
        return capture;
    }

    static void RunWhile(Func<bool> condition, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"the bench run did not get on within {timeoutSeconds} s");
            Engine.RunFrame();
        }
    }

    static T WithEngine<T>(string folder, Func<T> body)
    {
        Engine.Init(new EngineOptions { Headless = false, Width = 1280, Height = 720, DataRoot = Path.Combine(folder, "data"), LogConsole = false, LogFile = false });
        try
        {
            MediaBackendSettings.Family = MediaBackendFamily.Unix;
            Application.EnsureFolders();
            Application.TargetFrameRate = 60;
            Application.DrawUnchangedFrames = true;
            return body();
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
