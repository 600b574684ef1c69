/*
 * Turns one line of ffmpeg's output into a progress report, or null when the line is something
 * else. The line is split once into key and value texts, and small helpers then convert the fields
 * by kind: plain numbers, sizes and clock times. Nothing is kept between calls, and an unreadable
 * field becomes 0 instead of an exception.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// Reads ffmpeg's own progress report, the "frame= ... time=... speed=...x" line it writes to
/// standard error (ended by a carriage return while running), into <see cref="Statistics"/>.
/// </summary>
public static partial class StatisticsLineParser
{
    /// <summary>
    /// The white space after "=" is skipped because ffmpeg pads its numbers: "frame=  120 fps= 30"
    /// yields frame 120 and fps 30.
    /// </summary>
    [GeneratedRegex(@"(\w+)=\s*(\S+)")]
    private static partial Regex FieldPattern();

    /// <summary>The report held by a line, or null when the line is no progress report.</summary>
    public static Statistics? Parse(long sessionId, string line)
    {
        var trimmed = line.TrimStart();
        if (!trimmed.StartsWith("frame=", StringComparison.Ordinal) &&
            !trimmed.StartsWith("size=", StringComparison.Ordinal) &&
            !trimmed.StartsWith("Lsize=", StringComparison.Ordinal))
            return null;

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // TryAdd keeps the first value when a key occurs twice, where Add would throw.
        foreach (Match m in FieldPattern().Matches(trimmed))
            fields.TryAdd(m.Groups[1].Value, m.Groups[2].Value);
        if (!fields.TryGetValue("time", out var timeText)) return null;

        return new Statistics(
            sessionId,
            (int)Number(fields, "frame"),
            (float)Number(fields, "fps"),
            (float)Number(fields, "q"),
            Size(fields.GetValueOrDefault("size") ?? fields.GetValueOrDefault("Lsize")),
            TimeMilliseconds(timeText),
            Number(fields, "bitrate"),
            Number(fields, "speed"));
    }

    /// <summary>
    /// The text is cut at the first character that cannot belong to a number, so "1.5x" gives 1.5
    /// and "128.0kbits/s" gives 128. "N/A" leaves nothing to parse and gives 0, as does a missing
    /// key.
    /// </summary>
    static double Number(Dictionary<string, string> fields, string key)
    {
        if (!fields.TryGetValue(key, out var text)) return 0;
        int end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or '-' or '+' or 'e' or 'E'))
            end++;
        return double.TryParse(text.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    static long Size(string? text)
    {
        // "256kB" becomes 256 * 1024 = 262144; text without that suffix, such as "N/A", counts as
        // 0.
        if (text is null || !text.EndsWith("kB", StringComparison.Ordinal)) return 0;
        return long.TryParse(text.AsSpan(0, text.Length - 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb)
            ? kb * 1024 : 0;
    }

    /// <summary>"[-]hh:mm:ss.ff" as milliseconds; 0 for "N/A" or anything unreadable.</summary>
    public static int TimeMilliseconds(string text)
    {
        // The sign is taken off first and put back at the end, since "-00" parsed as hours would
        // lose it: "-00:00:00.50" gives -500.
        bool negative = text.StartsWith('-');
        var parts = (negative ? text[1..] : text).Split(':');
        if (parts.Length != 3) return 0;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) ||
            !double.TryParse(parts[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s))
            return 0;
        var ms = (int)Math.Round(((h * 60.0 + m) * 60.0 + s) * 1000.0);
        return negative ? -ms : ms;
    }
}
