using System.Globalization;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Reads ffmpeg's machine-readable progress report (its "-progress" output) line by line: blocks of
/// key=value lines, each ended by "progress=continue" or, after the last one, "progress=end". One parser
/// per report; it keeps the fields of the block it is in.
/// </summary>
public sealed class ProgressReportParser
{
    readonly long sessionId_;
    readonly Dictionary<string, string> fields_ = new(StringComparer.Ordinal);
    string? quality_;

    /// <summary>A parser for the report of that session.</summary>
    public ProgressReportParser(long sessionId) => sessionId_ = sessionId;

    /// <summary>Takes one line; returns the statistics of the block when the line ends one, else null.</summary>
    public Statistics? Add(string line)
    {
        var eq = line.IndexOf('=');
        if (eq <= 0) return null;
        var key = line[..eq].Trim();
        var value = line[(eq + 1)..].Trim();
        if (key == "progress") return TakeBlock();
        // One quality per output stream ("stream_0_0_q"); the first one is the video's when there is video.
        if (key.StartsWith("stream_", StringComparison.Ordinal) && key.EndsWith("_q", StringComparison.Ordinal)) quality_ ??= value;
        else fields_[key] = value;
        return null;
    }

    Statistics TakeBlock()
    {
        var stats = new Statistics(
            sessionId_,
            (int)Number(fields_.GetValueOrDefault("frame")),
            (float)Number(fields_.GetValueOrDefault("fps")),
            (float)Number(quality_),
            (long)Number(fields_.GetValueOrDefault("total_size")),
            // ffmpeg writes microseconds under both names.
            Milliseconds(fields_.GetValueOrDefault("out_time_us") ?? fields_.GetValueOrDefault("out_time_ms")),
            Number(fields_.GetValueOrDefault("bitrate")),
            Number(fields_.GetValueOrDefault("speed")));
        fields_.Clear();
        quality_ = null;
        return stats;
    }

    /// <summary>The number a value starts with ("1.02x", "92.2kbits/s"); 0 for "N/A", a missing or unreadable value.</summary>
    static double Number(string? text)
    {
        if (text is null) return 0;
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or '-' or '+' or 'e' or 'E'))
            end++;
        return double.TryParse(text.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    static int Milliseconds(string? microseconds)
    {
        if (!long.TryParse(microseconds, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var us)) return 0;
        return (int)Math.Clamp(Math.Round(us / 1000.0), int.MinValue, int.MaxValue);
    }
}
