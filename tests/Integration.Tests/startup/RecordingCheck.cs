using System.Globalization;
using System.Text.Json;
using Orvane.Platform.Processes;

namespace Integration.Tests.Startup;

/// <summary>What ffprobe and ffmpeg tell of a recording: its streams' kinds and lengths, the loudness of its sound, a picture.</summary>
public static class RecordingCheck
{
    /// <summary>Kind ("video", "audio") and length in seconds of each stream.</summary>
    public static (string Kind, double Seconds)[] Streams(string path)
    {
        var json = System.Text.Encoding.UTF8.GetString(Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,duration", "-of", "json", path));
        return JsonDocument.Parse(json).RootElement.GetProperty("streams").EnumerateArray()
            .Select(s => (s.GetProperty("codec_type").GetString()!, double.Parse(s.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture)))
            .ToArray();
    }

    /// <summary>Peak magnitude of the sound, mixed to one channel.</summary>
    public static float AudioPeak(string path)
    {
        var bytes = Run("ffmpeg", "-v", "error", "-i", path, "-vn", "-ac", "1", "-f", "f32le", "-");
        var peak = 0f;
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
        {
            peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(bytes, i)));
        }
        return peak;
    }

    /// <summary>The picture shown at a time, as small grey pixels.</summary>
    public static byte[] Picture(string path, double seconds) =>
        Run("ffmpeg", "-v", "error", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", path, "-frames:v", "1", "-vf", "scale=64:36", "-f", "rawvideo", "-pix_fmt", "gray", "-");

    // The recordings are seconds long; a stuck ffmpeg or ffprobe is killed instead of hanging the test.
    private const int RUN_TIMEOUT_MS = 60_000;

    private static byte[] Run(string program, params string[] arguments)
    {
        var (run, output) = ProgramRun.ToBytes(program, arguments, RUN_TIMEOUT_MS);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed on the recording (exit code {run.ExitCode}): {run.Errors}");
        }
        return output;
    }
}
