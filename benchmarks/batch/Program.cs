/*
 * Compares the batch pipeline with plain ffmpeg runs, then the byte player with the file player,
 * for two backend families. The clips and a raw copy are prepared first, the timed runs are
 * collected in lists over several rounds, and medians are printed at the end of each part. Result
 * lines have the form "name: value unit", while lines starting with # are notes.
 */
using System.Globalization;
using BatchBench;
using Reelbridge.Backends;
using Reelbridge.Command;

// Covers threads started later, and the next line this one, so numbers print with a decimal point
// whatever the system locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
const int FRAMES = 300;
// The machine is shared: each side runs three times in turns, and the median is printed.
const int ROUNDS = 3;

var mp4 = Ffmpeg.Clip(FRAMES, ".mp4");
// MPEG-TS can be decoded front to back without seeking, which suits the blocks queued to the byte
// player; the file player gets the same clip to keep the comparison even.
var ts = Ffmpeg.Clip(FRAMES, ".ts");
var raw = Path.Combine(Ffmpeg.Folder, "clip-720p.rgba");
// Decoded once, outside the timing, so the encode baseline has no decoding to do. At 4 bytes a
// pixel, 300 frames take about 1.1 GB of disk.
Ffmpeg.Seconds("-i", mp4, "-f", "rawvideo", "-pix_fmt", "rgba", raw);
var output = Path.Combine(Ffmpeg.Folder, "out.mp4");
Console.WriteLine($"# 720p H.264 clip of {FRAMES} frames, libx264 ultrafast both ways; medians of {ROUNDS} rounds taken in turns");

void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
// Takes the middle of the sorted values: 40, 55 and 42 give 42. An even count would give the upper
// of the two middle values, and an empty list throws.
double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

var transcode = new List<double>();
var decode = new List<double>();
var encode = new List<double>();
var batches = new Dictionary<(MediaBackendFamily Family, bool Window), List<BatchRun.Result>>();
foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
    foreach (var window in new[] { true, false })
        batches[(family, window)] = new();
for (var round = 0; round < ROUNDS; round++)
{
    transcode.Add(FRAMES / Ffmpeg.Seconds("-i", mp4, "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", output));
    // The null muxer discards the frames, leaving the cost of decoding and converting to rgba.
    decode.Add(FRAMES / Ffmpeg.Seconds("-i", mp4, "-pix_fmt", "rgba", "-f", "null", "-"));
    // Raw video has no header, so format, size and rate have to be given before -i.
    encode.Add(FRAMES / Ffmpeg.Seconds("-f", "rawvideo", "-pix_fmt", "rgba", "-s", "1280x720", "-r", "30", "-i", raw, "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", output));
    foreach (var ((family, window), list) in batches) list.Add(BatchRun.Run(family, window, mp4, output));
}
Print("ffmpeg-transcode-fps", Median(transcode), "fps");
Print("ffmpeg-decode-to-rgba-fps", Median(decode), "fps");
Print("ffmpeg-encode-from-rgba-fps", Median(encode), "fps");
foreach (var ((family, window), list) in batches)
{
    var name = $"{family.ToString().ToLowerInvariant()}-{(window ? "window" : "headless")}";
    // Picks one whole run by its fps, so the step times printed below belong together instead of
    // being separate medians.
    var median = list.OrderBy(r => r.Fps).ElementAt(list.Count / 2);
    Console.WriteLine($"# {name}: {median.Frames} frames of {FRAMES} went through");
    Print($"{name}: batch-fps", median.Fps, "fps");
    // Below 1 is slower than ffmpeg alone: 150 fps against 300 gives 0.5.
    Print($"{name}: batch-vs-transcode", median.Fps / Median(transcode), "x");
    Print($"{name}: batch-decode-wait-ms", median.DecodeWaitMs, "ms");
    Print($"{name}: batch-tint-ms", median.TintMs, "ms");
    Print($"{name}: batch-read-back-ms", median.ReadBackMs, "ms");
    Print($"{name}: batch-encode-wait-ms", median.EncodeWaitMs, "ms");
}

foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
{
    var files = new List<double>();
    var bytes = new List<double>();
    for (var round = 0; round < ROUNDS; round++)
    {
        files.Add(BytesPlayerRun.FilePlayerFps(family, ts, FRAMES));
        bytes.Add(BytesPlayerRun.BytesPlayerFps(family, ts, FRAMES));
    }
    var name = family.ToString().ToLowerInvariant();
    Print($"{name}: file-player-fps", Median(files), "fps");
    Print($"{name}: bytes-player-fps", Median(bytes), "fps");
    Print($"{name}: bytes-player-vs-file-player", Median(bytes) / Median(files), "x");
}
