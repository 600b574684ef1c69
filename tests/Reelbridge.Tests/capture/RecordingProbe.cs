/*
 * Runs ffprobe and ffmpeg as child programs and turns what they print into values a test can
 * assert on. Run and RunBytes are the only way to a program: they fail the calling test on a
 * nonzero exit code, so the parsing code sees the output of a successful run. ColourAt asks
 * Streams for the picture size first, because raw pixels carry none. No result is kept between
 * calls, so each call launches its programs again.
 */
using System.Globalization;
using System.Text.Json;
using Orvane.Platform.Processes;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>What ffprobe and ffmpeg say about a recorded file: its streams, one decoded picture, the loudness of its sound.</summary>
static class RecordingProbe
{
    public sealed record Stream(string CodecType, string CodecName, int Width, int Height, double FrameRate, int SampleRate, int Channels, double Duration);

    public static List<Stream> Streams(string path)
    {
        var json = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,avg_frame_rate,sample_rate,channels,duration",
            "-of", "json", path);
        var streams = new List<Stream>();
        foreach (var s in JsonDocument.Parse(json).RootElement.GetProperty("streams").EnumerateArray())
        {
            // A property ffprobe leaves out becomes an empty text, which the number parsers turn
            // into 0: a sound stream has Width 0. ToString reads JSON numbers and JSON strings
            // alike.
            string Text(string name) => s.TryGetProperty(name, out var v) ? v.ToString() : "";
            int Int(string name) => int.TryParse(Text(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            double Rate()
            {
                // The rate is a fraction: 30000/1001 gives about 29.97, and the 0/0 of a sound
                // stream gives 0 instead of NaN.
                var parts = Text("avg_frame_rate").Split('/');
                return parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var a) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var b) && b != 0 ? a / b : 0;
            }
            streams.Add(new Stream(Text("codec_type"), Text("codec_name"), Int("width"), Int("height"), Rate(), Int("sample_rate"), Int("channels"),
                double.TryParse(Text("duration"), CultureInfo.InvariantCulture, out var d) ? d : 0));
        }
        return streams;
    }

    /// <summary>The RGB colour at (x, y) from the top-left of the picture shown at the given time.</summary>
    public static (int R, int G, int B) ColourAt(string path, double seconds, int x, int y)
    {
        var streams = Streams(path);
        var video = streams.First(s => s.CodecType == "video");
        var bytes = RunBytes("ffmpeg", "-v", "error", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        Assert.True(bytes.Length >= video.Width * video.Height * 3, $"no picture at {seconds} s in {path}");
        // Rows come top first, three bytes a pixel, without padding: (160, 90) in a 640-wide
        // picture starts at (90 * 640 + 160) * 3 = 173280.
        var at = (y * video.Width + x) * 3;
        return (bytes[at], bytes[at + 1], bytes[at + 2]);
    }

    /// <summary>Peak magnitude of the decoded sound (mono mix), of the whole file or of its first seconds.</summary>
    public static float AudioPeak(string path, double seconds = 3600)
    {
        var bytes = RunBytes("ffmpeg", "-v", "error", "-i", path, "-t", seconds.ToString(CultureInfo.InvariantCulture), "-vn", "-ac", "1", "-f", "f32le", "-");
        var peak = 0f;
        // Samples are four bytes each. The bound skips an incomplete last sample, and empty output
        // leaves the peak at 0.
        for (var i = 0; i + 4 <= bytes.Length; i += 4) peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(bytes, i)));
        return peak;
    }

    static string Run(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(program, args));

    static byte[] RunBytes(string program, params string[] args)
    {
        var (run, output) = ProgramRun.ToBytes(program, args, MediaRun.PROGRAM_TIMEOUT_MS);
        Assert.True(run.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {run.Errors}");
        return output;
    }
}
