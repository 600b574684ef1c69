/*
 * Times body tracking in stages and prints each figure as "name: value unit", with "#" lines for
 * context. Run first times the detector and the landmark model apart and keeps the crops they
 * yield, then times whole frames through two providers. OpenCvVersusOurs replays those crops
 * through two runtimes, so it depends on the first stage having found poses. Last, and on Linux
 * only, Camera tracks a live virtual camera inside an engine, once per set of parts. Core pinning
 * starts just before the camera runs, so the earlier figures are taken without it.
 */
using System.Diagnostics;
using AotDll;
using Orvane;
using Orvane.Platform.Camera;
using Orvane.Platform.Tracking;
using Orvane.Testing;
using Orvane.Tracking.Models;
using Orvane.Tracking.Pipeline;
using Orvane.Tracking.Runtime;

namespace TrackingBench;

/// <summary>The model-based tracker's figures: stage costs per 720p frame, the DNN baseline, a 30 fps camera's rate and latency.</summary>
public static class HolisticBench
{
    const int WIDTH = 1280, HEIGHT = 720, FPS = 30;
    /// <summary>
    /// Passes that run but are not counted. Run drops frames 0 to 4, and OpenCvVersusOurs drops
    /// five more from the crops that remain, so without a sixth crop its medians are NaN.
    /// </summary>
    const int WARM_UP = 5;
    const double CAMERA_SECONDS = 12, CAMERA_WARM_UP_SECONDS = 3;
    // the fps and latency runs are pinned to two cores, as the goals say
    const int CORES = 2;

    static void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
    /// <summary>
    /// Takes the element at Count / 2 after sorting: of four values that is index 2, the upper of
    /// the middle pair, with no averaging. An empty input gives NaN instead of throwing.
    /// </summary>
    static double Median(IEnumerable<double> values) { var s = values.Order().ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
    /// <summary>
    /// The index is Count * p cut down to a whole number: ten values at 0.95 give 9.5, so index 9,
    /// the largest. The Min keeps p = 1 inside the list.
    /// </summary>
    static double Percentile(IEnumerable<double> values, double p) { var s = values.Order().ToList(); return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(s.Count * p))]; }

    /// <summary>Runs every figure on the frames (720p, rows bottom first) of the clip.</summary>
    public static void Run(List<byte[]> frames, string clip)
    {
        var store = new ModelStore();
        // Each call opens a new session on the shared store. The camera runs do not use this
        // function, so its single thread applies only to the stage and whole-frame figures.
        ITensorModel Open(string name) => SessionTensorModel.Open(store, name, new InferenceSettings { IntraOpThreads = 1 });

        // ---- stage costs, one inference thread ----
        var detect = new List<double>();
        var landmark = new List<double>();
        var crops = new List<float[]>();
        using (var pose = new PoseTracker(Open(HolisticModels.POSE_DETECTOR), Open(HolisticModels.PoseLandmarks(1)), new PoseSettings { StillImages = true, Segmentation = false }))
        {
            for (var i = 0; i < frames.Count; i++)
            {
                var image = new RgbaImage(frames[i], WIDTH, HEIGHT);
                // Each frame goes in at time 0 as a separate still, unlike the whole-frame loop
                // below, which passes rising times.
                var found = pose.Track(image, 0);
                if (i < WARM_UP) continue;
                detect.Add(pose.LastDetectMs);
                // The detector's time is already stored here, so a frame without a pose counts for
                // detection but adds neither a landmark time nor a crop.
                if (found is null) continue;
                landmark.Add(pose.LastLandmarkMs);
                // A new array for each frame, because the list keeps it: a reused buffer would
                // leave every entry holding the last crop. This warp runs after both times are
                // read and adds nothing to them.
                var crop = new float[256 * 256 * 3];
                CropWarp.Warp(image, found.Region, 256, 256, 0, 1, crop);
                crops.Add(crop);
            }
        }
        Console.WriteLine($"# stage costs: median over {detect.Count} frames of 720p, {landmark.Count} with a pose; full landmark model; crop warp included");
        Print("pose-detect-ms", Median(detect), "ms");
        Print("pose-landmark-ms", Median(landmark), "ms");

        var holistic = new List<double>();
        var poseOnly = new List<double>();
        using (var provider = new HolisticInferenceProvider(Open, new HolisticSettings()))
        using (var posePart = new HolisticInferenceProvider(Open, new HolisticSettings { Parts = TrackerParts.Pose }))
        {
            for (var i = 0; i < frames.Count; i++)
            {
                // The cast keeps the time fractional: frame 15 is at 0.5 s, where integer division
                // would put frames 0 to 29 all at 0.
                var frame = new TrackingFrame(frames[i], WIDTH, HEIGHT, i / (double)FPS, i);
                provider.Process(frame);
                posePart.Process(frame);
                if (i < WARM_UP) continue;
                holistic.Add(provider.LastFrameMs);
                poseOnly.Add(posePart.LastFrameMs);
            }
        }
        Console.WriteLine("# whole frames (following the body from frame to frame, mask, smoothing): pose only, and pose + two hands + face");
        Print("pose-frame-ms", Median(poseOnly), "ms");
        Print("holistic-ms", Median(holistic), "ms");

        // ---- the same landmark model on the same crops through OpenCV's DNN module ----
        OpenCvVersusOurs(store, crops);

        // ---- a 30 fps camera into the hub ----
        if (!OperatingSystem.IsLinux()) return;
        // Held until Run returns, so it covers both camera runs, and disposal restores the former
        // affinity. The count printed next is the number of cores obtained, which is lower than
        // CORES if the process may use fewer.
        using var affinity = CoreLimit.To(CORES);
        Console.WriteLine($"# a {FPS} fps virtual camera of the clip at {WIDTH}x{HEIGHT} into the hub, the process on {affinity.Cores} cores, {CAMERA_SECONDS} s each");
        foreach (var parts in new[] { TrackerParts.Pose, TrackerParts.Holistic })
            Camera(store, clip, parts);
    }

    static void OpenCvVersusOurs(ModelStore store, List<float[]> crops)
    {
        if (crops.Count == 0)
        {
            Console.WriteLine("# pose-landmark-vs-opencv-dnn: no crops (no pose found)");
            return;
        }
        using var ours = SessionTensorModel.Open(store, HolisticModels.PoseLandmarks(1), new InferenceSettings { IntraOpThreads = 1 });
        OpenCvDnnBaseline opencv;
        // A model that OpenCV cannot load costs only this comparison; the camera runs still
        // follow.
        try
        {
            opencv = new OpenCvDnnBaseline(store.PathOf(TrackingModels.PoseLandmarkFull));
        }
        catch (Exception e)
        {
            Console.WriteLine($"# pose-landmark-vs-opencv-dnn: OpenCV's DNN module cannot run the model: {e.Message}");
            return;
        }
        using (opencv)
        {
            var oursMs = new List<double>();
            var theirsMs = new List<double>();
            double worst = 0;
            for (var i = 0; i < crops.Count; i++)
            {
                var watch = Stopwatch.StartNew();
                var mine = ours.Run(crops[i])[0];
                var mineMs = watch.Elapsed.TotalMilliseconds;
                // Our output's length tells the baseline which of its outputs to return. It times
                // itself, including its change of layout, so our time is read before this call.
                var (theirMs, theirs) = opencv.Run(crops[i], 256, mine.Length);
                if (i < WARM_UP) continue;
                oursMs.Add(mineMs);
                theirsMs.Add(theirMs);
                // Keeps the single largest absolute difference over the counted crops, not an
                // average.
                for (var k = 0; k < Math.Min(mine.Length, theirs.Length); k++) worst = Math.Max(worst, Math.Abs(mine[k] - theirs[k]));
            }
            Console.WriteLine($"# the full landmark model on {oursMs.Count} crops of 256x256, one thread each: ONNX Runtime (converted here) against OpenCV's DNN module reading the .tflite");
            Print("pose-landmark-model-ms", Median(oursMs), "ms");
            Print("opencv-dnn: pose-landmark-model-ms", Median(theirsMs), "ms");
            // Below 1 means ONNX Runtime is faster: 5 ms against 10 ms prints 0.5.
            Print("pose-landmark-vs-opencv-dnn", Median(oursMs) / Median(theirsMs), "x");
            Print("opencv-dnn: largest landmark difference", worst, "px");
        }
    }

    static void Camera(ModelStore store, string clip, TrackerParts parts)
    {
        using var host = TestHost.Start();
        FfmpegWebCamCapture.Install();
        // Twice the camera's 30 fps, so the condition below is checked about twice per camera
        // frame.
        Application.TargetFrameRate = 60;
        DeviceSettings.Apply(new DeviceSettings
        {
            Cameras = new() { new CameraDeviceSettings { Name = "Bench", FrontFacing = true, Source = clip, Width = WIDTH, Height = HEIGHT, Fps = FPS } },
            DeviceModel = "bench",
        });
        new HolisticProviderFactory(store, new HolisticSettings { Parts = parts }).Register();
        var tracker = new SceneObject("Tracker");
        var camera = tracker.AddComponent<WebCameraSourceNew>();
        camera.preferredWidth = WIDTH;
        camera.preferredHeight = HEIGHT;
        tracker.AddComponent<TrackerBootstrap>().imageSourceType = ImageSourceType.WebCamera;
        var solution = tracker.AddComponent<HolisticTrackingSolution>();
        var publisher = tracker.AddComponent<TrackingHubPublisher>();
        var latencies = new List<double>();
        long seen = 0, startProcessed = 0, startSource = 0;
        var started = Stopwatch.StartNew();
        var measuring = false;
        var clock = new Stopwatch();
        host.RunUntil(() =>
        {
            // Measuring opens only when 3 s have passed and a frame has been tracked, so slow
            // start-up does not lower the rates. The counters are saved here and subtracted
            // afterwards.
            if (!measuring && solution.FramesProcessed > 0 && started.Elapsed.TotalSeconds >= CAMERA_WARM_UP_SECONDS)
            {
                measuring = true;
                startProcessed = solution.FramesProcessed;
                startSource = solution.Source?.FrameNumber ?? 0;
                clock.Start();
            }
            // Takes at most one latency per check; if several poses were published since the last
            // one, only the newest is sampled.
            if (measuring && publisher.PublishedPoses > seen)
            {
                seen = publisher.PublishedPoses;
                latencies.Add(publisher.LastLatencyMs);
            }
            return measuring && clock.Elapsed.TotalSeconds >= CAMERA_SECONDS;
        }, CAMERA_WARM_UP_SECONDS + CAMERA_SECONDS + 60);
        var seconds = clock.Elapsed.TotalSeconds;
        var processed = solution.FramesProcessed - startProcessed;
        var sourceFrames = (solution.Source?.FrameNumber ?? 0) - startSource;
        var name = parts == TrackerParts.Pose ? "pose" : "holistic";
        // A run that timed out before measuring began never started the clock, so this also guards
        // the divisions below.
        if (seconds <= 0 || processed <= 0)
        {
            Console.WriteLine($"# {name}: tracking-fps: no frame was tracked ({host.Lines(LogKind.Error).FirstOrDefault()})");
            return;
        }
        Print($"{name}: camera-fps", sourceFrames / seconds, "fps");
        Print($"{name}: tracking-fps", processed / seconds, "fps");
        Print($"{name}: tracking-latency-ms", Median(latencies), "ms");
        Print($"{name}: tracking-latency-p95-ms", Percentile(latencies, 0.95), "ms");
        // Latency in camera intervals of 33.3 ms: 50 ms prints 1.5.
        Print($"{name}: tracking-latency-vs-frame-interval", Median(latencies) / (1000.0 / FPS), "x");
        SceneObject.Destroy(tracker);
        host.Step();
        InferenceProviders.RegisterHolistic(null);
    }
}
