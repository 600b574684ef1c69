/*
 * Measures recording in three parts: how many frames are fresh and what a grab costs, how far the
 * beep lies from the flash, and how fast frames get through compared with ffmpeg alone. The order
 * matters, because the encode baseline takes its raw frames from the steady recording made first.
 * Everything is written to one temporary folder, removed at the end even when a part throws.
 */
using System.Diagnostics;
using System.Globalization;
using CaptureBench;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
var seconds = quick ? 10 : 30;
const int ENCODE_FRAMES = 150;
// The process id keeps two benches running at once out of each other's folder.
var folder = Path.Combine(Path.GetTempPath(), "reelbridge-capture-bench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
void Note(string text) => Console.WriteLine("# " + text);
try
{
    var steady = CaptureRuns.Record(folder, "steady.mp4", seconds, flashing: false);
    Note($"game view 1280x720 at 30 fps and the listener for {seconds} s: {steady.FramesWritten} frames written");
    Print("capture-fresh-share", steady.FreshShare, "x");
    Print("capture-grab-ms", steady.GrabMs, "ms");

    var flashes = CaptureRuns.Record(folder, "flashes.mp4", quick ? 6 : 12, flashing: true);
    var flashTimes = FileAnalysis.FlashTimes(flashes.Path, 30);
    var beepTimes = FileAnalysis.BeepTimes(flashes.Path, 48000);
    // Pairs each flash with its nearest beep as beep minus flash: 2.00 s and 2.03 s give +0.03.
    // Flashes come a second apart, so half a second or more is no match; NaN fails the comparison
    // too and drops out.
    var offsets = flashTimes
        .Select(f => beepTimes.Count == 0 ? double.NaN : beepTimes.MinBy(b => Math.Abs(b - f)) - f)
        .Where(d => Math.Abs(d) < 0.5).Order().ToList();
    var offsetMs = offsets.Count == 0 ? double.NaN : offsets[offsets.Count / 2] * 1000;
    Note($"{offsets.Count} flashes with their beeps; the beep comes {(offsetMs >= 0 ? "after" : "before")} the flash in the file");
    Print("capture-av-offset-ms", Math.Abs(offsetMs), "ms");

    // The baseline encodes the same picture: the steady recording's frames, raw, from a file.
    var raw = Path.Combine(folder, "frames.argb");
    // Needs 150 frames in the steady recording; even the quick 10 s at 30 fps give about 300. The
    // raw frames, about 553 MB, pass through memory.
    File.WriteAllBytes(raw, FileAnalysis.Run("-i", steady.Path, "-frames:v", ENCODE_FRAMES.ToString(), "-f", "rawvideo", "-pix_fmt", "argb", "-"));
    var clock = Stopwatch.StartNew();
    FileAnalysis.Run("-y", "-f", "rawvideo", "-s", "1280x720", "-pix_fmt", "argb", "-r", "1000", "-i", raw,
        "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-frames:v", ENCODE_FRAMES.ToString(), Path.Combine(folder, "baseline.mp4"));
    var ffmpegFps = ENCODE_FRAMES / clock.Elapsed.TotalSeconds;
    File.Delete(raw);
    var captureFps = CaptureRuns.UnpacedFps(folder, ENCODE_FRAMES);
    Note($"{ENCODE_FRAMES} frames of 1280x720 to H.264 (veryfast); the baseline reads the same raw frames from a file");
    Print("ffmpeg-encode-fps", ffmpegFps, "fps");
    Print("capture-encode-fps", captureFps, "fps");
    Print("capture-encode-vs-ffmpeg", captureFps / ffmpegFps, "x");
}
finally
{
    Directory.Delete(folder, recursive: true);
}
