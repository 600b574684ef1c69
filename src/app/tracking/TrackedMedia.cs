using System.Globalization;
using System.Text.Json;
using Orvane.Platform.Processes;

namespace Reelbridge.App.Tracking;

/// <summary>
/// What ffprobe says of the file to track: the picture size as ffmpeg decodes it (a phone video turned a quarter
/// by its display rotation comes out turned, so its width and height swap), the rate, whether it is a still.
/// </summary>
internal sealed record TrackedMedia(int Width, int Height, double Fps, long FrameCount, bool IsStill)
{
    const int PROBE_TIMEOUT_MS = 30_000;
    // rates of a still picture's "stream" are its demuxer's default, not a clip's rate
    const double STILL_FPS = 30;

    /// <summary>Probes the file; throws <see cref="InvalidDataException"/> naming it when it holds no picture.</summary>
    public static TrackedMedia Probe(string path)
    {
        var (run, output) = ProgramRun.ToBytes("ffprobe",
            ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,nb_frames:stream_side_data=rotation:stream_tags=rotate:format=format_name", "-of", "json", path],
            PROBE_TIMEOUT_MS);
        if (run.ExitCode != 0) throw new InvalidDataException($"\"{path}\" cannot be read as a video or picture: {run.Errors}");
        return Parse(output, path);
    }

    /// <summary>Reads ffprobe's JSON.</summary>
    public static TrackedMedia Parse(byte[] json, string path)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            throw new InvalidDataException($"\"{path}\" holds no picture");
        var s = streams[0];
        int width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0, height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"\"{path}\" has no picture size");
        if (QuarterTurned(s)) (width, height) = (height, width);
        var format = root.TryGetProperty("format", out var f) && f.TryGetProperty("format_name", out var n) ? n.GetString() ?? "" : "";
        var still = format.StartsWith("image2", StringComparison.Ordinal) || format.EndsWith("_pipe", StringComparison.Ordinal);
        var fps = still ? STILL_FPS : Rate(s.TryGetProperty("avg_frame_rate", out var r) ? r.GetString() : null);
        var frames = s.TryGetProperty("nb_frames", out var nb) && long.TryParse(nb.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0L;
        return new TrackedMedia(width, height, fps > 0 ? fps : STILL_FPS, still ? 1 : frames, still);
    }

    // ffmpeg turns the picture by the display rotation as it decodes
    static bool QuarterTurned(JsonElement stream)
    {
        double rotation = 0;
        if (stream.TryGetProperty("side_data_list", out var sides))
            foreach (var side in sides.EnumerateArray())
                if (side.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var v)) rotation = v;
        if (rotation == 0 && stream.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var t)
            && double.TryParse(t.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var tagged)) rotation = tagged;
        var quarter = ((int)Math.Round(rotation / 90) % 4 + 4) % 4;
        return quarter is 1 or 3;
    }

    static double Rate(string? text)
    {
        if (text is null) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return 0;
    }
}
