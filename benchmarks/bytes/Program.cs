/*
 * Measures how many megabytes per second move through the byte command in each direction, beside
 * two references: a bare FIFO and ffmpeg on a FIFO with a plain reader or writer. One random frame
 * serves as the block for all input runs, and a file of 100 such frames feeds the output runs.
 * Each round runs every case once, and the medians and their ratios are printed after the last
 * round.
 */
using System.Globalization;
using BytesBench;
using Reelbridge.Backends;
using Reelbridge.Command;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// 100 frames of 720p rgba (369 MB): long enough that ffmpeg's start and end are small beside the transfer.
const int WIDTH = 1280, HEIGHT = 720, BLOCKS = 100;
// Describes the headerless frames to ffmpeg and must agree with WIDTH, HEIGHT and the 4 bytes a
// pixel of the block.
const string RAW = "-f rawvideo -pix_fmt rgba -s 1280x720";
var block = new byte[WIDTH * HEIGHT * 4];
// The fixed seed gives the same bytes in every run of the program.
new Random(7).NextBytes(block);
var rawFile = Path.Combine(Path.GetTempPath(), "reelbridge-bytes-bench.rgba");
// The using ends with the loop, so the file is flushed and closed before ffmpeg reads it.
using (var file = File.Create(rawFile))
    for (var i = 0; i < BLOCKS; i++) file.Write(block);
// Widened before multiplying: 100 blocks of 3,686,400 bytes still fit an int, but 583 would
// overflow it.
var fileBytes = (long)block.Length * BLOCKS;

void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.###} {unit}");
// The machine is shared: the runs take turns for a few rounds and the medians are printed.
const int ROUNDS = 3;
double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

var fifo = new List<double>();
var fifo1k = new List<double>();
var ffmpegIn = new List<double>();
var ffmpegOut = new List<double>();
var families = new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android };
var bytesIn = families.ToDictionary(f => f, _ => new List<double>());
var bytesOut = families.ToDictionary(f => f, _ => new List<double>());
for (var round = 0; round < ROUNDS; round++)
{
    fifo.Add(FifoPair.MbPerS(block, BLOCKS, 64 * 1024));
    // Same transfer with 1 KiB reads, at least 3,600 per block, which shows what small reads cost.
    fifo1k.Add(FifoPair.MbPerS(block, BLOCKS, 1024));
    ffmpegIn.Add(FfmpegFifo.InMbPerS(block, BLOCKS, RAW));
    ffmpegOut.Add(FfmpegFifo.OutMbPerS(rawFile, RAW, 64 * 1024));
    foreach (var family in families)
    {
        bytesIn[family].Add(CommandRuns.InMbPerS(family, block, BLOCKS, RAW));
        bytesOut[family].Add(CommandRuns.OutMbPerS(family, rawFile, fileBytes, RAW));
    }
}
// Has to wait until the rounds are over, as each one reads the file in its output runs.
File.Delete(rawFile);

Print("fifo-mb-per-s", Median(fifo), "MB/s");
Print("fifo-1k-reads-mb-per-s", Median(fifo1k), "MB/s");
Print("ffmpeg-in-from-fifo-mb-per-s", Median(ffmpegIn), "MB/s");
Print("ffmpeg-out-to-fifo-mb-per-s", Median(ffmpegOut), "MB/s");
foreach (var family in families)
{
    var name = family.ToString().ToLowerInvariant();
    Print($"{name}: bytes-in-mb-per-s", Median(bytesIn[family]), "MB/s");
    // A ratio of two medians, not the median of the ratios within each round.
    Print($"{name}: bytes-in-vs-fifo", Median(bytesIn[family]) / Median(fifo), "x");
    Print($"{name}: bytes-out-mb-per-s", Median(bytesOut[family]), "MB/s");
    Print($"{name}: bytes-out-vs-fifo", Median(bytesOut[family]) / Median(fifo), "x");
    // ffmpeg's own rate on a bare pipe end is the real ceiling of a copy through it.
    Print($"{name}: bytes-in-vs-ffmpeg-in", Median(bytesIn[family]) / Median(ffmpegIn), "x");
    Print($"{name}: bytes-out-vs-ffmpeg-out", Median(bytesOut[family]) / Median(ffmpegOut), "x");
}
