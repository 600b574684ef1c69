namespace Orvane.Tools.ResServer;

/// <summary>One byte range of a "Range: bytes=..." header against a file length (inclusive ends).</summary>
/// <param name="From">first byte</param>
/// <param name="To">last byte</param>
/// <param name="Satisfiable">false when the range starts past the end of the file (answered with 416)</param>
public sealed record ByteRange(long From, long To, bool Satisfiable)
{
    /// <summary>
    /// The range asked for, or null to send the whole file: no header, another unit, several ranges or a
    /// malformed value (all allowed to be ignored).
    /// </summary>
    public static ByteRange? Parse(string? header, long length)
    {
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return null;
        }
        var spec = header["bytes=".Length..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return null;
        }
        var startText = spec[..dash].Trim();
        var endText = spec[(dash + 1)..].Trim();
        if (startText.Length == 0)
        {
            // "bytes=-N": the last N bytes.
            if (!long.TryParse(endText, out var suffix) || suffix <= 0)
            {
                return null;
            }
            return length == 0 ? new ByteRange(0, 0, false) : new ByteRange(Math.Max(0, length - suffix), length - 1, true);
        }
        if (!long.TryParse(startText, out var from) || from < 0)
        {
            return null;
        }
        var to = length - 1;
        if (endText.Length > 0 && (!long.TryParse(endText, out to) || to < from))
        {
            return null;
        }
        if (from >= length)
        {
            return new ByteRange(from, from, false);
        }
        return new ByteRange(from, Math.Min(to, length - 1), true);
    }
}
