/*
 * Prints the playback benchmarks: seek latency, audio-video offset, then frame delivery, CPU and
 * memory of a real-time 1080p run. EngineFigures supplies the first two by probing the playback
 * engine directly, while ComponentRun plays clips through the player component. BenchClips makes
 * the clips they need. With --quick there are 6 seeks instead of 12 and the 1080p clip lasts 10 s
 * instead of 30.
 */
using System.Globalization;
using FfplayBench;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
var realSeconds = quick ? 10 : 30;

void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    // An empty list gives NaN, so a run without samples still prints its line.
    return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}

var seekClip = BenchClips.Make(1280, 720, 20);
var (seeks, ffmpegSeeks) = EngineFigures.SeekMs(seekClip, 1280, 720, 20, quick ? 6 : 12);
Console.WriteLine($"# seeks: {seeks.Count} random positions at 720p; medians, and the worst seek");
Print("ffplay-seek-ms", Median(seeks), "ms");
Print("ffplay-seek-worst-ms", seeks.Count == 0 ? double.NaN : seeks.Max(), "ms");
Console.WriteLine("# ffmpeg-seek-first-picture-ms: ffmpeg started on the same position, its first picture to the null output");
Print("ffmpeg-seek-first-picture-ms", Median(ffmpegSeeks), "ms");
Print("ffplay-seek-vs-ffmpeg", Median(seeks) / Median(ffmpegSeeks), "x");

var offsets = EngineFigures.AvOffsetMs(BenchClips.Flashes(12), 12);
Console.WriteLine($"# av offset: {offsets.Count} flashes; picture written minus first sample handed out");
// Absolute values keep early and late offsets from cancelling: -20, 5 and 10 give 10 here but 5 in
// the signed figure.
Print("ffplay-av-offset-ms", Median(offsets.Select(Math.Abs)), "ms");
Print("ffplay-av-offset-signed-ms", Median(offsets), "ms");
Print("ffplay-av-offset-worst-ms", offsets.Count == 0 ? double.NaN : offsets.Max(Math.Abs), "ms");

var clip1080 = BenchClips.Make(1920, 1080, realSeconds);
var ours = ComponentRun.Play(clip1080, realSeconds);
var c = ours.Counters;
Console.WriteLine($"# 1080p30 for {realSeconds} s");
// Max avoids dividing by zero when no picture was shown or dropped.
Print("ffplay-on-time-share", (double)c.OnTime / Math.Max(1, c.Shown + c.Dropped), "x");
Print("ffplay-shown-frames", c.Shown, "frames");
Print("ffplay-dropped-frames", c.Dropped, "frames");
Print("ffplay-held-frames", c.Held, "frames");
Console.WriteLine("# pump: the 1 ms event thread's share of one core; at 1080p it also copies each picture");
// Both values span the same two samples, taken after 30 shown pictures and before the clip's last
// second, so startup and ending do not count.
Print("ffplay-pump-cpu-share", ours.PumpCpuSeconds / ours.PumpWallSeconds, "x");
var small = ComponentRun.Play(BenchClips.Make(320, 240, 10), 10);
Print("ffplay-pump-cpu-share-240p", small.PumpCpuSeconds / small.PumpWallSeconds, "x");
Print("ffplay-rss-mib", ours.RssLateMiB, "MiB");
Print("ffplay-rss-after-1s-mib", ours.RssEarlyMiB, "MiB");
// Plays the same clip as the component run, so the two CPU totals can be divided directly.
var ffplay = ComponentRun.FfplayProgramCpu(clip1080);
Console.WriteLine("# cpu-per-media-s: CPU seconds per media second; ours is this process (engine at 60 fps) with its ffmpeg child, the program draws under the display");
// For example, 15 CPU seconds over a 30 s clip print 0.5.
Print("ffplay-cpu-per-media-s", ours.CpuSeconds / realSeconds, "s");
Print("ffplay-program-cpu-per-media-s", ffplay / realSeconds, "s");
Print("ffplay-cpu-vs-ffplay", ours.CpuSeconds / ffplay, "x");
