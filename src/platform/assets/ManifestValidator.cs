namespace Orvane.Platform.Assets;

/// <summary>
/// Checks a parsed manifest as a whole before anything uses it. A signature proves who wrote a manifest,
/// not that its fields are usable: a size out of range, a digest that is no digest or a missing list would
/// otherwise surface later as an overflow or a crash deep in the downloader.
/// </summary>
public static class ManifestValidator
{
    /// <summary>Largest file size accepted (1 TiB).</summary>
    public const long MaxFileSize = 1L << 40;

    private const int MAX_NAME_LENGTH = 1024;

    /// <summary>Throws an <see cref="InvalidDataException"/> naming the first unusable field.</summary>
    public static void Check(PackageManifest manifest)
    {
        CheckName(manifest.PackageName, "PackageName");
        CheckName(manifest.PackageVersion, "PackageVersion");
        CheckName(manifest.BuildPipeline, "BuildPipeline");
        if (manifest.Files is null)
        {
            throw Bad("\"Files\" is missing or null");
        }
        if (manifest.Assets is null)
        {
            throw Bad("\"Assets\" is null");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        for (var i = 0; i < manifest.Files.Length; i++)
        {
            var file = manifest.Files[i] ?? throw Bad($"file #{i} is null");
            CheckName(file.Name, $"the name of file #{i}");
            if (!names.Add(file.Name))
            {
                throw Bad($"file \"{file.Name}\" is listed twice");
            }
            if (file.Size is < 0 or > MaxFileSize)
            {
                throw Bad($"the size {file.Size} of \"{file.Name}\" is outside 0..{MaxFileSize}");
            }
            if (total > long.MaxValue - file.Size)
            {
                throw Bad("the file sizes add up to more than a 64-bit count");
            }
            total += file.Size;
            if (!IsSha256(file.Sha256))
            {
                throw Bad($"the SHA-256 of \"{file.Name}\" is not 64 hex digits");
            }
            if (file.Tags is null || file.Tags.Any(t => t is null || HasControl(t)))
            {
                throw Bad($"the tags of \"{file.Name}\" are null or hold a null or a control character");
            }
        }
        for (var i = 0; i < manifest.Assets.Length; i++)
        {
            var asset = manifest.Assets[i] ?? throw Bad($"asset #{i} is null");
            CheckName(asset.Location, $"the location of asset #{i}");
            CheckName(asset.File, $"the file of asset \"{asset.Location}\"");
            if (!names.Contains(asset.File))
            {
                throw Bad($"asset \"{asset.Location}\" names the file \"{asset.File}\", which the manifest does not list");
            }
        }
    }

    /// <summary>True for exactly 64 hexadecimal digits.</summary>
    public static bool IsSha256(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigit);

    private static void CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw Bad($"{what} is missing or empty");
        }
        if (name.Length > MAX_NAME_LENGTH || HasControl(name))
        {
            throw Bad($"{what} is longer than {MAX_NAME_LENGTH} characters or holds a control character");
        }
    }

    private static bool HasControl(string text) => text.Any(char.IsControl);

    private static InvalidDataException Bad(string reason) => new($"The manifest is unusable: {reason}.");
}
