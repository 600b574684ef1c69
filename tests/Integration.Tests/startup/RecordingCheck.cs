using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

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

    private static byte[] Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed on the recording: {errors.Result}");
        }
        return output.ToArray();
    }
}
