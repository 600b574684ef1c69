/*
 * Times tracking work on 720p clips and prints each figure as a name, value and unit, with notes
 * marked by "#". The marker clip is decoded into memory first, so decoding stays out of the
 * throughput and copy timings that share those frames. The latency section instead plays the clip
 * file through a whole tracker scene. Camera upload then runs in an engine started and shut down
 * per call, and the clip of people goes last to the holistic benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using AotDll;
using BenchShared;
using Motion.Sender;
using Orvane;
using Orvane.Platform.Camera;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;
using Orvane.Testing;
using Reelbridge.Player;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int WIDTH = 1280, HEIGHT = 720;

static void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
// Takes the upper middle value for an even count: 90 values give index 45, the 46th smallest. An
// empty sequence throws.
double Median(IEnumerable<double> values) => values.Order().ElementAt(values.Count() / 2);
// With 90 values and p = 0.95 the index is (int)85.5 = 85; the Min keeps p = 1 inside the list.
double Percentile(IEnumerable<double> values, double p) { var s = values.Order().ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * p))]; }

var folder = Path.Combine(Path.GetTempPath(), "reelbridge-tracking-bench");
var clip = Path.Combine(folder, "markers-720p.mp4");
MarkerClip.Ensure(clip, Path.Combine(folder, "markers-720p.landmarks.json"), WIDTH, HEIGHT, 4, 30);
var frames = Decode(clip);

// ---- provider throughput, one thread ----
var provider = new MarkerLandmarkProvider();
var frame = new TrackingFrame(frames[0], WIDTH, HEIGHT);
// Ten untimed frames keep one-off start-up costs, such as JIT compilation, out of the first round.
foreach (var f in frames.Take(10)) { frame.Pixels = f; provider.Process(frame); }
const int ROUNDS = 3;
var providerFps = new List<double>();
var passFps = new List<double>();
// Collects the pixel sums so that the timed pass has a result in use and cannot be dropped as dead
// work.
long checksum = 0;
for (var round = 0; round < ROUNDS; round++)
{
    var watch = Stopwatch.StartNew();
    foreach (var f in frames) { frame.Pixels = f; provider.Process(frame); }
    providerFps.Add(frames.Count / watch.Elapsed.TotalSeconds);
    watch.Restart();
    foreach (var f in frames) checksum += PixelPass(f);
    passFps.Add(frames.Count / watch.Elapsed.TotalSeconds);
}
Print("pixel-pass-720p-fps", Median(passFps), "fps");
Print("markers-720p-fps", Median(providerFps), "fps");
// Above 1 the provider is faster than simply reading the pixels; 500 against 1000 fps gives 0.5.
Print("markers-720p-vs-pixel-pass", Median(providerFps) / Median(passFps), "x");

// ---- latency through the whole tracker ----
using (var host = TestHost.Start())
{
    PipeVideoDecoder.Install();
    Application.TargetFrameRate = 60;
    DeviceSettings.Current.DeviceModel = "bench";
    var tracker = new SceneObject("Tracker");
    tracker.AddComponent<VideoSourceCustom>().videoPath = clip;
    tracker.AddComponent<TrackerBootstrap>().imageSourceType = ImageSourceType.Video;
    tracker.AddComponent<HolisticTrackingSolution>().provider = InferenceProviderKind.Markers;
    var publisher = tracker.AddComponent<TrackingHubPublisher>();
    var latencies = new List<double>();
    long seen = 0;
    host.RunUntil(() =>
    {
        if (publisher.PublishedPoses > seen)
        {
            // Several poses published between two polls yield one sample, the latest latency.
            seen = publisher.PublishedPoses;
            latencies.Add(publisher.LastLatencyMs);
        }
        return latencies.Count >= 90;
    }, 30);
    if (latencies.Count == 0) Console.WriteLine("# markers-latency-ms: no pose reached the hub");
    else
    {
        Console.WriteLine($"# markers-latency-ms: median of {latencies.Count} poses");
        Print("markers-latency-ms", Median(latencies), "ms");
        Print("markers-latency-p95-ms", Percentile(latencies, 0.95), "ms");
        Print("frame-interval-30fps-ms", 1000.0 / 30, "ms");
        Print("markers-latency-vs-frame-interval", Median(latencies) / (1000.0 / 30), "x");
    }
}

// ---- camera upload ----
var copy = new byte[WIDTH * HEIGHT * 4];
var copyWatch = Stopwatch.StartNew();
// The modulo lets a clip of fewer than 100 frames serve; each copy moves 1280 * 720 * 4 =
// 3,686,400 bytes.
for (var i = 0; i < 100; i++) Buffer.BlockCopy(frames[i % frames.Count], 0, copy, 0, copy.Length);
Print("frame-copy-720p-ms", copyWatch.Elapsed.TotalMilliseconds / 100, "ms");
Print("headless: camera-frame-ms", CameraUploadMs(headless: true), "ms");
if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
{
    var window = CameraUploadMs(headless: false);
    // Both -1 (no window) and NaN (no frame uploaded) fail this test, so neither is printed as a
    // time.
    if (window >= 0) Print("window: camera-frame-ms", window, "ms");
}
// ---- the model-based tracker on a clip of people ----
var people = Path.Combine(folder, "people-720p.mp4");
PeopleClip(people);
TrackingBench.HolisticBench.Run(Decode(people), people);
GC.KeepAlive(checksum);
return 0;

// The set-up's example clip of people (720x528), scaled and padded to 720p, 4 s at 30 fps.
static void PeopleClip(string path)
{
    if (File.Exists(path)) return;
    TimedProgram.Seconds("ffmpeg", ["-y", "-hide_banner", "-loglevel", "error", "-ss", "1", "-t", "4", "-i", "/usr/share/doc/opencv-doc/examples/data/Megamind.avi",
        "-vf", "scale=-2:720,pad=1280:720:(ow-iw)/2:0,fps=30", "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "16", "-pix_fmt", "yuv420p", path + ".part.mp4"]);
    // Renaming only after encoding keeps an interrupted run from leaving a partial clip that the
    // File.Exists check would accept.
    File.Move(path + ".part.mp4", path, overwrite: true);
}

static double CameraUploadMs(bool headless)
{
    var root = Path.Combine(Path.GetTempPath(), "reelbridge-tracking-bench-engine");
    try
    {
        Engine.Init(new EngineOptions { Headless = headless, DataRoot = root, LogFile = false, LogConsole = false, Title = "tracking bench" });
    }
    catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
    {
        Console.WriteLine($"# window: camera-frame-ms: no window ({e.Message})");
        // The finally below does not cover this path, so a start that failed midway is shut down
        // here.
        Engine.Shutdown();
        return -1;
    }
    try
    {
        FfmpegWebCamCapture.Install();
        DeviceSettings.Apply(new DeviceSettings { Cameras = new() { new CameraDeviceSettings { Name = "Bench", Source = "lavfi:testsrc2", Width = WIDTH, Height = HEIGHT, Fps = 30 } } });
        Application.TargetFrameRate = 60;
        var cam = new WebCamTexture("Bench");
        cam.Play();
        // The loop ends at 120 uploads, about 4 s at 30 fps, or after 20 s if the camera delivers
        // too few.
        var watch = Stopwatch.StartNew();
        while (cam.FramesUploaded < 120 && watch.Elapsed.TotalSeconds < 20) Engine.RunFrame();
        // Averages over uploaded frames only: 240 ms over 120 frames is 2 ms.
        var ms = cam.FramesUploaded == 0 ? double.NaN : cam.UploadTime.TotalMilliseconds / cam.FramesUploaded;
        var mode = headless ? "headless" : "window";
        Print($"{mode}: camera-frames-uploaded", cam.FramesUploaded, "frames");
        Print($"{mode}: camera-frames-dropped", cam.FramesDropped, "frames");
        cam.Destroy();
        return ms;
    }
    finally
    {
        Engine.Shutdown();
    }
}

// Reads red, green and blue of each pixel and skips alpha, as a baseline for per-pixel work; the
// length must be a multiple of 4.
static long PixelPass(byte[] pixels)
{
    long sum = 0;
    for (var i = 0; i < pixels.Length; i += 4) sum += pixels[i] + pixels[i + 1] + pixels[i + 2];
    return sum;
}

static List<byte[]> Decode(string clip)
{
    // Raw video has no frame headers, so frames are cut purely by byte count: a clip of another
    // size would be split in the wrong places. The flip puts the bottom row first.
    var (run, frames) = ProgramRun.ToBlocks("ffmpeg", ["-hide_banner", "-loglevel", "error", "-i", clip, "-vf", "vflip", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"],
        WIDTH * HEIGHT * 4, TimedProgram.TIMEOUT_MS);
    if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not decode the clip: {run.Errors}");
    return frames;
}
