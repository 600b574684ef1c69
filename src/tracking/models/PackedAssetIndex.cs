using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvane.Tracking.Models;

/// <summary>
/// The index of a packed-assets archive, read from its loader script's metadata: each file's path and
/// byte range ("filename", "start", "end").
/// </summary>
public static partial class PackedAssetIndex
{
    /// <summary>One file inside the archive.</summary>
    public readonly record struct Entry(string FileName, long Start, long End);

    /// <summary>Reads every entry of the loader's metadata; throws <see cref="InvalidDataException"/> when it holds none or a range is wrong.</summary>
    public static IReadOnlyList<Entry> Read(string loaderScript, long archiveLength)
    {
        var entries = new List<Entry>();
        foreach (Match m in FileObject().Matches(loaderScript))
        {
            using var json = JsonDocument.Parse(m.Value);
            var root = json.RootElement;
            if (!root.TryGetProperty("filename", out var name) || !root.TryGetProperty("start", out var start) || !root.TryGetProperty("end", out var end)) continue;
            var entry = new Entry(name.GetString() ?? "", start.GetInt64(), end.GetInt64());
            if (entry.Start < 0 || entry.End < entry.Start || entry.End > archiveLength)
                throw new InvalidDataException($"the packed asset {entry.FileName} spans bytes {entry.Start}..{entry.End} of an archive of {archiveLength}");
            entries.Add(entry);
        }
        if (entries.Count == 0) throw new InvalidDataException("the loader script lists no packed files");
        return entries;
    }

    // one flat JSON object holding a "filename" key
    [GeneratedRegex("""\{[^{}]*"filename"[^{}]*\}""")]
    private static partial Regex FileObject();
}
