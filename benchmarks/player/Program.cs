/*
 * Measures the ffmpeg-based player against simpler baselines and prints one "name: value unit"
 * line per figure. HeadlessFigures, left out with --window-only, sets the player's throughput on
 * both backend families against a bare FIFO reader, then plays a clip with sound in real time.
 * WindowFigures runs last in either case and compares the app with ffplay on a private X display.
 * Both take medians over rounds through the shared helpers, while notes and warnings go to
 * standard error.
 */
using System.Globalization;
using PlayerBench;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

// The first setting reaches threads started later, the second this one. Printed figures and
// numbers formatted into program arguments thus keep a decimal point on any machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
// Only the comparison with ffplay (the headless figures take several minutes).
var windowOnly = args.Contains("--window-only");
// At 30 fps this is a 10 s clip. Clip lengths are whole seconds, so keep it a multiple of 30, or
// the frame counts expected below will not match.
const int FRAMES = 300;
// The real-time run skips the first second of sound and the last of the clip when counting
// underruns, so 10 s leaves about 8 s counted.
var realSeconds = quick ? 10 : 60;

var clips = new Dictionary<string, (string Path, int W, int H)>
{
    ["720p"] = (BenchClips.Make(1280, 720, FRAMES / 30, audio: false), 1280, 720),
    ["1080p"] = (BenchClips.Make(1920, 1080, FRAMES / 30, audio: false), 1920, 1080),
};

void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");

// The machine is shared: baseline and players take turns, and the median of the rounds is printed.
const int ROUNDS = 3;
// Takes the upper middle for an even count and throws on an empty list. NaN sorts first, so one
// missing first-frame time in three rounds yields the smaller of the other two, and two yield NaN.
double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
if (!windowOnly) HeadlessFigures();
WindowFigures();

void HeadlessFigures()
{
    var realTimeClip = BenchClips.Make(1920, 1080, realSeconds, audio: true);
    // One run only, not a median; its time includes ffmpeg's launch, unlike the FIFO figures.
    Print("ffmpeg-720p-null-fps", FifoBaseline.NullFps(clips["720p"].Path, FRAMES), "fps");
    foreach (var (size, clip) in clips)
    {
        var fifo = new List<double>();
        var players = new Dictionary<MediaBackendFamily, List<double>> { [MediaBackendFamily.Unix] = new(), [MediaBackendFamily.Android] = new() };
        for (var round = 0; round < ROUNDS; round++)
        {
            fifo.Add(FifoBaseline.Fps(clip.Path, clip.W, clip.H, FRAMES));
            foreach (var (family, list) in players) list.Add(PlayerRuns.UnpacedFps(family, clip.Path, FRAMES));
        }
        Print($"fifo-{size}-fps", Median(fifo), "fps");
        foreach (var (family, list) in players)
        {
            var name = family.ToString().ToLowerInvariant();
            Print($"{name}: player-{size}-fps", Median(list), "fps");
            // A ratio of the two medians: 400 fps against a FIFO at 500 prints 0.8.
            Print($"{name}: player-{size}-vs-fifo", Median(list) / Median(fifo), "x");
        }
}

// The YUV pipes against the same FIFO carrying yuv420p.
{
    var clip = clips["1080p"];
    var fifo = new List<double>();
    var players = new Dictionary<MediaBackendFamily, List<double>> { [MediaBackendFamily.Unix] = new(), [MediaBackendFamily.Android] = new() };
    for (var round = 0; round < ROUNDS; round++)
    {
        // A yuv420p frame has 1.5 bytes per pixel against 4 for rgba, so the rgba baseline above
        // would not be a fair ceiling here.
        fifo.Add(FifoBaseline.Fps(clip.Path, clip.W, clip.H, FRAMES, "yuv420p"));
        foreach (var (family, list) in players) list.Add(PlayerRuns.UnpacedFps(family, clip.Path, FRAMES, FfmpegPipePixelFormat.YUV420P));
    }
    Print("fifo-yuv-1080p-fps", Median(fifo), "fps");
    foreach (var (family, list) in players)
    {
        var name = family.ToString().ToLowerInvariant();
        Print($"{name}: player-yuv-1080p-fps", Median(list), "fps");
        Print($"{name}: player-yuv-1080p-vs-fifo", Median(list) / Median(fifo), "x");
    }
}

Console.WriteLine($"# real time: {realSeconds} s of 1080p30 with sound, paced; upload in ms per written frame");
foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
{
    var name = family.ToString().ToLowerInvariant();
    var run = PlayerRuns.RealTimeRun(family, realTimeClip, realSeconds);
    // Written frames over written plus dropped: 1790 written and 10 dropped give 0.994.
    Print($"{name}: player-1080p30-on-time-share", run.OnTimeShare, "x");
    Print($"{name}: player-audio-underruns", run.Underruns, "blocks");
    Print($"{name}: player-upload-ms", run.UploadMs, "ms");
}

}

// The app in its window against ffplay, same clip, the same picture size.
void WindowFigures()
{
    var app = Environment.GetEnvironmentVariable("REELBRIDGE_APP");
    if (string.IsNullOrEmpty(app) || !File.Exists(app))
    {
        Console.Error.WriteLine("REELBRIDGE_APP names no app (./bench player publishes it); the comparison with ffplay is left out");
        return;
}
var windowSeconds = quick ? 10 : 20;
var windowClip = BenchClips.Make(1920, 1080, windowSeconds, audio: true);
// The display must outlive every round, as the functions below capture it and start their players
// only when called.
using (var display = XvfbDisplay.Start(FfplayComparison.WIDTH, FfplayComparison.HEIGHT))
{
    var sides = new Dictionary<string, Func<FfplayComparison.Figures>>
    {
        ["ffplay"] = () => FfplayComparison.Ffplay(display, windowClip, windowSeconds),
        ["rgba"] = () => FfplayComparison.App(display, app, windowClip, windowSeconds, "rgba"),
        ["yuv"] = () => FfplayComparison.App(display, app, windowClip, windowSeconds, "yuv420p"),
    };
    var figures = sides.Keys.ToDictionary(k => k, _ => new List<FfplayComparison.Figures>());
    for (var round = 0; round < (quick ? 1 : ROUNDS); round++)
        foreach (var (side, run) in sides) figures[side].Add(run());
    // Each figure gets its own median, so the three may come from different rounds.
    FfplayComparison.Figures Medians(string side) => new(
        Median(figures[side].Select(f => f.CpuPerMediaSecond).ToList()),
        Median(figures[side].Select(f => f.PeakRssMb).ToList()),
        Median(figures[side].Select(f => f.FirstFrameMs).ToList()));
    Console.WriteLine($"# picture: ffplay {FfplayComparison.PICTURE_WIDTH}x{FfplayComparison.PICTURE_HEIGHT} filling its window; "
        + $"player demo {FfplayComparison.PICTURE_WIDTH}x{FfplayComparison.PICTURE_HEIGHT} in its {FfplayComparison.WIDTH}x{FfplayComparison.HEIGHT} window");
    var ffplay = Medians("ffplay");
    Print("ffplay-cpu-per-media-s", ffplay.CpuPerMediaSecond, "s");
    Print("ffplay-rss-mb", ffplay.PeakRssMb, "MB");
    Print("ffplay-first-frame-ms", ffplay.FirstFrameMs, "ms");
    foreach (var side in new[] { "rgba", "yuv" })
    {
        var m = Medians(side);
        Print($"{side}: player-cpu-per-media-s", m.CpuPerMediaSecond, "s");
        Print($"{side}: player-rss-mb", m.PeakRssMb, "MB");
        Print($"{side}: first-frame-ms", m.FirstFrameMs, "ms");
        // Below 1 the app used less than ffplay: 0.5 means half the CPU time.
        Print($"{side}: player-cpu-vs-ffplay-equal-size", m.CpuPerMediaSecond / ffplay.CpuPerMediaSecond, "x");
        Print($"{side}: player-rss-vs-ffplay", m.PeakRssMb / ffplay.PeakRssMb, "x");
        Print($"{side}: first-frame-ms-vs-ffplay", m.FirstFrameMs / ffplay.FirstFrameMs, "x");
    }
}
}
