using System.Globalization;
using System.Text.Json;
using Orvane.Platform.Processes;

namespace HotFix;

/// <summary>
/// Whether a finished class recording is whole: ffprobe must read it (an ffmpeg killed or ended early leaves a file
/// without its index), and it must hold a video and an audio stream about as long as the class. Runs ffprobe off the
/// main thread, bounded.
/// </summary>
public static class RecordingCheck
{
    /// <summary>How much shorter than the class the recording may be: its start waits for the first frames.</summary>
    public const double SHORTER_ALLOWED_SECONDS = 1.5;

    // ffprobe reads an index in milliseconds; a stuck one is killed.
    const int PROBE_TIMEOUT_MS = 10_000;

    /// <summary>Why the recording failed, or null when it is whole. <paramref name="exitCode"/> is the recorder's ffmpeg's.</summary>
    public static Task<string?> FailureAsync(string path, double classSeconds, int exitCode) => Task.Run(() => Failure(path, classSeconds, exitCode));

    /// <summary>See <see cref="FailureAsync"/>.</summary>
    public static string? Failure(string path, double classSeconds, int exitCode)
    {
        var ended = exitCode == 0 ? "" : $" (its ffmpeg ended with exit code {exitCode})";
        if (!File.Exists(path)) return $"\"{path}\" was not written{ended}";
        ProgramRun.Result run;
        byte[] output;
        try
        {
            (run, output) = ProgramRun.ToBytes("ffprobe", ["-v", "error", "-show_entries", "stream=codec_type,duration:format=duration", "-of", "json", path], PROBE_TIMEOUT_MS);
        }
        catch (Exception e) when (e is TimeoutException or ChildProcessStartException or IOException)
        {
            return $"\"{path}\" could not be checked: {e.Message}";
        }
        if (run.ExitCode != 0) return $"\"{path}\" cannot be read: {FirstLine(run.Errors)}{ended}";
        using var json = JsonDocument.Parse(output);
        var kinds = json.RootElement.TryGetProperty("streams", out var streams)
            ? streams.EnumerateArray().Select(s => s.GetProperty("codec_type").GetString()).ToArray() : [];
        foreach (var kind in new[] { "video", "audio" })
            if (!kinds.Contains(kind)) return $"\"{path}\" has no {kind} stream{ended}";
        var seconds = json.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
        if (seconds < classSeconds - SHORTER_ALLOWED_SECONDS)
            return string.Format(CultureInfo.InvariantCulture, "\"{0}\" holds {1:0.0} s of the class's {2:0.#} s{3}", path, seconds, classSeconds, ended);
        return null;
    }

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no reason given";
}
