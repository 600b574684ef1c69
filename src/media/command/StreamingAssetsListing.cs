using System.Text;

namespace Reelbridge.Command;

/// <summary>
/// The listing of packed files, "/_Reelbridge_files.txt" in the streaming-assets folder: per file the
/// lower-case hexadecimal SHA-256 digest, a tab, and its path below the folder with a leading "/".
/// Written when the app is packaged; read to find the files an option line names.
/// </summary>
public static class StreamingAssetsListing
{
    public const string FILE_NAME = "_Reelbridge_files.txt";

    /// <summary>Writes the listing of every file below the folder (the listing itself left out); returns its path.</summary>
    public static string Write(string streamingAssetsFolder)
    {
        var root = Path.GetFullPath(streamingAssetsFolder);
        var listing = Path.Combine(root, FILE_NAME);
        var text = new StringBuilder();
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), listing, StringComparison.Ordinal))
            .Select(f => "/" + Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var digest = FfmpegCommand.StreamingAssetsCopyPathClass.Sha256Hex(File.ReadAllBytes(root + relative));
            text.Append(digest).Append('\t').Append(relative).Append('\n');
        }
        File.WriteAllText(listing, text.ToString());
        return listing;
    }

    /// <summary>(digest, path with the streaming-assets placeholder) for each well-formed line, in order.</summary>
    public static IEnumerable<(string Hash, string Candidate)> Entries(string listing)
    {
        foreach (var raw in listing.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            var fields = line.Split('\t');
            if (fields.Length != 2) continue;
            yield return (fields[0], FfmpegPath.STREAMING_ASSETS_PATH + fields[1].Replace('\\', '/'));
        }
    }
}
