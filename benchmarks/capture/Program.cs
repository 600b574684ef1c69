/*
 * Measures what recording costs and how the recorded files turn out, printing a "name: value unit"
 * line per figure and "# " lines for remarks. CaptureRuns makes the recordings, and FileAnalysis
 * reads them back through ffmpeg. Three "-only" flags, checked in order, each run one part and
 * return; without them the full sequence runs, and its encode baseline takes its frames from the
 * steady recording made first. The files go to one folder per process, which the finally block
 * deletes after early returns and failures too.
 */
using System.Diagnostics;
using System.Globalization;
using CaptureBench;

// New threads take the default and this thread the current culture, so figures print with a
// decimal point whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
var seconds = quick ? 10 : 30;
// The long run is ten minutes; --minutes N shortens it (--quick: one minute).
var minutesAt = Array.IndexOf(args, "--minutes");
// An explicit --minutes wins over --quick. A missing or unreadable number throws here, before the
// folder is created.
var longMinutes = minutesAt >= 0 ? double.Parse(args[minutesAt + 1], CultureInfo.InvariantCulture) : quick ? 1 : 10;
const int ENCODE_FRAMES = 150;
const int OFFSET_RUNS = 10;
// 1024 samples at 48000 a second last 21.333 ms; 1000.0 keeps the division out of integer
// arithmetic.
const double AUDIO_BLOCK_MS = 1024 * 1000.0 / 48000;
var folder = Path.Combine(Path.GetTempPath(), "reelbridge-capture-bench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
void Note(string text) => Console.WriteLine("# " + text);
try
{
    if (args.Contains("--start-only"))
    {
        var start = CaptureRuns.Record(folder, "start.mp4", 3, flashing: false);
        // Frame 0 has no predecessor, so 31 frames are decoded to judge frames 1 to 30.
        var startRepeats = FileAnalysis.FirstSecondRepeats(start.Path, 30);
        Note($"repeated frames among frames 1 to 30 of the file: [{string.Join(" ", startRepeats)}]");
        Print("capture-first-second-repeats", startRepeats.Count, "frames");
        return;
    }
    if (args.Contains("--offsets-only"))
    {
        OffsetFigures();
        return;
    }
    if (args.Contains("--cpu-only"))
    {
        var only = CaptureRuns.RecordingCpu(folder, 854, 480, 30, seconds);
        Note($"by thread: {only.Breakdown}; idle {only.IdleCores:0.###}");
        Print("x11grab-extra-cores", only.X11grabExtraCores, "cores");
        Print("capture-extra-cores", only.AppRecordingExtraCores, "cores");
        Print("capture-cpu-vs-x11grab", only.AppRecordingExtraCores / only.X11grabExtraCores, "x");
        return;
    }
    var steady = CaptureRuns.Record(folder, "steady.mp4", seconds, flashing: false);
    Note($"game view 1280x720 at 30 fps and the listener for {seconds} s: {steady.FramesWritten} frames written");
    Print("capture-fresh-share", steady.FreshShare, "x");
    Print("capture-grab-ms", steady.GrabMs, "ms");
    var repeats = FileAnalysis.FirstSecondRepeats(steady.Path, 30);
    Note($"repeated frames among frames 1 to 30 of the file: [{string.Join(" ", repeats)}]");
    Print("capture-first-second-repeats", repeats.Count, "frames");
    Note("the longest frame from the stop request until the run had ended (goal: at most 50 ms)");
    Print("capture-stop-worst-frame-gap-ms", steady.StopWorstFrameGapMs, "ms");

    OffsetFigures();
    Print("capture-audio-only-cpu-share", CaptureRuns.AudioOnlyWriterCpuShare(folder, seconds), "cores");

    var cpu = CaptureRuns.RecordingCpu(folder, 854, 480, 30, seconds);
    Note($"the same 854x480 window at 30 fps for {seconds} s, recorded in the app and by ffmpeg's x11grab (libx264 veryfast); the window alone uses {cpu.IdleCores:0.###} cores");
    Note($"while recording in the app, cores by thread: {cpu.Breakdown}");
    Print("x11grab-extra-cores", cpu.X11grabExtraCores, "cores");
    Print("capture-extra-cores", cpu.AppRecordingExtraCores, "cores");
    Print("capture-cpu-vs-x11grab", cpu.AppRecordingExtraCores / cpu.X11grabExtraCores, "x");

    // The baseline encodes the same picture: the steady recording's frames, raw, from a file.
    var raw = Path.Combine(folder, "frames.argb");
    // Decoding comes before the clock starts, so it is not charged to the baseline. 150 frames of
    // 1280x720 at 4 bytes a pixel make 552,960,000 bytes, held in memory and then on disk.
    File.WriteAllBytes(raw, FileAnalysis.Run("-i", steady.Path, "-frames:v", ENCODE_FRAMES.ToString(), "-f", "rawvideo", "-pix_fmt", "argb", "-"));
    var clock = Stopwatch.StartNew();
    // Raw video has no header, so size, pixel format and rate must be given, and before -i,
    // because ffmpeg applies options to the file that follows them.
    FileAnalysis.Run("-y", "-f", "rawvideo", "-s", "1280x720", "-pix_fmt", "argb", "-r", "1000", "-i", raw,
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-frames:v", ENCODE_FRAMES.ToString(), Path.Combine(folder, "baseline.mp4"));
    var ffmpegFps = ENCODE_FRAMES / clock.Elapsed.TotalSeconds;
    File.Delete(raw);
    var captureFps = CaptureRuns.UnpacedFps(folder, ENCODE_FRAMES);
    Note($"{ENCODE_FRAMES} frames of 1280x720 to H.264 (veryfast); the baseline reads the same raw frames from a file");
    Print("ffmpeg-encode-fps", ffmpegFps, "fps");
    Print("capture-encode-fps", captureFps, "fps");
    Print("capture-encode-vs-ffmpeg", captureFps / ffmpegFps, "x");

    foreach (var headless in new[] { false, true })
    {
        var run = CaptureRuns.Record(folder, headless ? "long-headless.mp4" : "long.mp4", longMinutes * 60, flashing: false, 854, 480, 30, headless);
        // Only the returned counters are needed, so the two long files never take up disk space
        // together.
        File.Delete(run.Path);
        Note($"game view 854x480 at 30 fps and the listener for {longMinutes} min, {(headless ? "headless" : "in the window")}: {run.FramesWritten} frames written");
        Print(headless ? "capture-fresh-share-10min-headless" : "capture-fresh-share-10min", run.FreshShare, "x");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// At 60 fps every engine frame is grabbed, so a flash shows in the file from the frame it was drawn in.
void OffsetFigures()
{
    var medians = new List<double>();
    var all = new List<string>();
    for (var run = 0; run < OFFSET_RUNS; run++)
    {
        var flashes = CaptureRuns.Record(folder, $"flashes{run}.mp4", quick ? 3.5 : 5.5, flashing: true, 854, 480, 60);
        var flashTimes = FileAnalysis.FlashTimes(flashes.Path, 60);
        var beepTimes = FileAnalysis.BeepTimes(flashes.Path, 48000);
        // Pairs each flash with its nearest beep: a flash at 2.000 s with beeps at 1.030 and 2.030
        // gives +0.030, so positive means the sound is late. Without beeps the value is NaN, which
        // fails the < 0.5 test and drops out.
        var offsets = flashTimes
            .Select(f => beepTimes.Count == 0 ? double.NaN : beepTimes.MinBy(b => Math.Abs(b - f)) - f)
            .Where(d => Math.Abs(d) < 0.5).ToList();
        all.Add("[" + string.Join(" ", offsets.Select(o => (o * 1000).ToString("0"))) + "]");
        offsets.Sort();
        // For an even count this is the upper middle: index 2 of four sorted offsets.
        medians.Add(offsets.Count == 0 ? double.NaN : offsets[offsets.Count / 2] * 1000);
    }
    Note($"{OFFSET_RUNS} runs of 854x480 at 60 fps with a flash and a beep each second; (beep - flash) in the file, ms, per run: " + string.Join(" ", all));
    // The sign is dropped only after the pick. NaN sorts first, so the sixth of ten medians is NaN
    // only when at least six runs found no pair.
    Print("capture-av-offset-ms", Math.Abs(medians.Order().ElementAt(medians.Count / 2)), "ms");
    // Max passes over NaN when there are other numbers, so a run without a pair becomes infinity
    // to show up as the worst.
    Print("capture-av-offset-worst-ms", medians.Max(m => double.IsNaN(m) ? double.PositiveInfinity : Math.Abs(m)), "ms");
    Print("audio-block-ms", AUDIO_BLOCK_MS, "ms");
}
