using System.Collections;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Orvane;

namespace Reelbridge.Command;

public partial class FfmpegCommand
{
    /// <summary>
    /// Copies packed streaming-assets files (which ffmpeg cannot open where they are packed) into the
    /// copy folder, found through the listing file; remembers the copies it made for deletion.
    /// </summary>
    public sealed partial class StreamingAssetsCopyPathClass
    {
        // A printf-style field of an image-sequence name, with its flags, width and precision ("%03d").
        [GeneratedRegex(@"\%[0\#\ \+\-]*[0-9]*(?:\.[0-9]+)?[diouxXfeEgGcspn\%]")]
        private static partial Regex FormatField();

        public string PathInStreamingAssetsCopy { get; set; } = "";

        /// <summary>Full paths of the copies this instance made.</summary>
        public List<string> DeleteAssets { get; } = [];

        /// <summary>Routine: copies every listed file the path names (any frame number for a pattern).</summary>
        public IEnumerator StreamingAssetsCopyPath(string path)
        {
            var p = path.Replace(Application.StreamingAssetsPath, FfmpegPath.STREAMING_ASSETS_PATH)
                .Replace("\"", "").Replace("'", "");
            var pattern = new Regex(SearchPattern(p), RegexOptions.CultureInvariant);

            var listing = WebRequest.Get(FfmpegPath.ListingFile);
            yield return listing;
            if (listing.Error is { } listingError)
                Log.Warning($"FfmpegCommand: no listing of packed files ({listingError}); nothing is copied");

            foreach (var (hash, candidate) in StreamingAssetsListing.Entries(listing.Error is null ? listing.Text : ""))
            {
                if (!pattern.IsMatch(candidate)) continue;
                var source = candidate.Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.StreamingAssetsPath);
                var target = candidate.Replace(FfmpegPath.STREAMING_ASSETS_PATH, FfmpegPath.CopyFolder);
                if (File.Exists(target))
                {
                    if (Sha256Hex(File.ReadAllBytes(target)) == hash) continue;
                    File.Delete(target);
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var fetch = WebRequest.Get(source);
                yield return fetch;
                if (fetch.Error is { } fetchError)
                {
                    // A half copy would be handed to ffmpeg as the real file.
                    Log.Error($"FfmpegCommand: packed file \"{source}\" could not be read ({fetchError}); not copied");
                    continue;
                }
                File.WriteAllBytes(target, fetch.Bytes);
                DeleteAssets.Add(target);
            }
            PathInStreamingAssetsCopy = p.Replace(FfmpegPath.STREAMING_ASSETS_PATH, FfmpegPath.CopyFolder);
        }

        /// <summary>Deletes every copy made; a file that cannot be deleted raises and leaves the list as it was.</summary>
        public void ExecuteDeleteAssets()
        {
            foreach (var file in DeleteAssets) File.Delete(file);
            DeleteAssets.Clear();
        }

        /// <summary>The regular expression a listed path must contain: the path with "*" for each format field.</summary>
        internal static string SearchPattern(string path) =>
            Regex.Escape(FormatField().Replace(path, "*")).Replace(@"\*", ".*");

        /// <summary>Lower-case hexadecimal SHA-256 digest, two digits per byte.</summary>
        public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
