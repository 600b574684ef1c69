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
    return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}

var seekClip = BenchClips.Make(1280, 720, 20);
var (seeks, ffmpegSeeks) = EngineFigures.SeekMs(seekClip, 1280, 720, 20, quick ? 6 : 12);
Print("ffplay-seek-ms", Median(seeks), $"ms median of {seeks.Count} at 720p (worst {seeks.Max():0})");
Print("ffmpeg-seek-first-picture-ms", Median(ffmpegSeeks), "ms median (ffmpeg started on the same position, first picture to the null output)");
Print("ffplay-seek-vs-ffmpeg", Median(seeks) / Median(ffmpegSeeks), "x");

var offsets = EngineFigures.AvOffsetMs(BenchClips.Flashes(12), 12);
Print("ffplay-av-offset-ms", Median(offsets.Select(Math.Abs)), $"ms median of {offsets.Count} flashes (signed median {Median(offsets):0.0})");
Print("ffplay-av-offset-worst-ms", offsets.Count == 0 ? double.NaN : offsets.Max(Math.Abs), "ms");

var clip1080 = BenchClips.Make(1920, 1080, realSeconds);
var ours = ComponentRun.Play(clip1080, realSeconds);
var c = ours.Counters;
Print("ffplay-on-time-share", (double)c.OnTime / Math.Max(1, c.Shown + c.Dropped), $"(1080p30, {c.Shown} shown, {c.Dropped} dropped, {c.Held} held)");
Print("ffplay-pump-cpu-share", ours.PumpCpuSeconds / ours.PumpWallSeconds, "of one core (the 1 ms event thread, 1080p: it also copies each picture)");
var small = ComponentRun.Play(BenchClips.Make(320, 240, 10), 10);
Print("ffplay-pump-cpu-share-240p", small.PumpCpuSeconds / small.PumpWallSeconds, "of one core (the same at 320x240: the pump itself)");
Print("ffplay-rss-mib", ours.RssLateMiB, $"MiB at the end (after 1 s: {ours.RssEarlyMiB:0})");
var ffplay = ComponentRun.FfplayProgramCpu(clip1080);
Print("ffplay-cpu-per-media-s", ours.CpuSeconds / realSeconds, "CPU s per media s (this process, engine at 60 fps, and its ffmpeg child)");
Print("ffplay-program-cpu-per-media-s", ffplay / realSeconds, "CPU s per media s (the ffplay program drawing under the display)");
Print("ffplay-cpu-vs-ffplay", ours.CpuSeconds / ffplay, "x");
