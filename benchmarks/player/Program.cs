using System.Globalization;
using PlayerBench;
using Reelbridge.Command;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var quick = args.Contains("--quick");
const int FRAMES = 300;
var realSeconds = quick ? 10 : 60;

var clips = new Dictionary<string, (string Path, int W, int H)>
{
    ["720p"] = (BenchClips.Make(1280, 720, FRAMES / 30, audio: false), 1280, 720),
    ["1080p"] = (BenchClips.Make(1920, 1080, FRAMES / 30, audio: false), 1920, 1080),
};
var realTimeClip = BenchClips.Make(1920, 1080, realSeconds, audio: true);

void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");

Print("ffmpeg-720p-null-fps", FifoBaseline.NullFps(clips["720p"].Path, FRAMES), "fps");
// The machine is shared: baseline and players take turns, and the median of the rounds is printed.
const int ROUNDS = 3;
double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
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
        Print($"{name}: player-{size}-vs-fifo", Median(list) / Median(fifo), "x");
    }
}
foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
{
    var name = family.ToString().ToLowerInvariant();
    var run = PlayerRuns.RealTimeRun(family, realTimeClip, realSeconds);
    Print($"{name}: player-1080p30-on-time-share", run.OnTimeShare, $"(of {realSeconds} s)");
    Print($"{name}: player-audio-underruns", run.Underruns, "blocks");
    Print($"{name}: player-upload-ms", run.UploadMs, "ms per frame");
}
