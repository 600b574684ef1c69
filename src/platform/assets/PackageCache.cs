namespace Orvane.Platform.Assets;

/// <summary>
/// The local cache of one package: signed manifests tagged by version, and files stored by their SHA-256,
/// so a new version reuses every file it shares with the old one and a resumed run keeps what it has.
/// Files enter only through <see cref="Commit"/>, after the downloader has checked them.
/// </summary>
public sealed class PackageCache
{
    private const string ActiveVersionFile = "ActiveVersion.txt";

    /// <summary>Opens (and creates) the cache of <paramref name="packageName"/> under <paramref name="cacheRoot"/>.</summary>
    public PackageCache(string cacheRoot, string packageName)
    {
        PackageName = packageName;
        Root = Path.Combine(cacheRoot, packageName);
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
    }

    /// <summary>Package this cache serves.</summary>
    public string PackageName { get; }

    /// <summary>Folder of this package's cache.</summary>
    public string Root { get; }

    private string FilesFolder => Path.Combine(Root, "Files");
    private string ManifestsFolder => Path.Combine(Root, "Manifests");
    private string TempFolder => Path.Combine(Root, "Temp");

    /// <summary>Where the checked copy of the file lives once cached.</summary>
    public string GetCachedPath(ManifestFile file) => Path.Combine(FilesFolder, CheckedHash(file.Sha256));

    /// <summary>Where a download of the file is written before it is checked.</summary>
    public string GetTempPath(ManifestFile file) => Path.Combine(TempFolder, CheckedHash(file.Sha256) + ".part");

    /// <summary>True when a file of the right size is cached (content was checked when it entered).</summary>
    public bool Contains(ManifestFile file)
    {
        var info = new FileInfo(GetCachedPath(file));
        return info.Exists && info.Length == file.Size;
    }

    /// <summary>Moves a checked download into the cache, replacing any stale copy.</summary>
    public void Commit(string checkedTempPath, ManifestFile file) => File.Move(checkedTempPath, GetCachedPath(file), overwrite: true);

    /// <summary>Stores a verified manifest and its signature under its version.</summary>
    public void SaveManifest(string version, byte[] manifestBytes, string signature)
    {
        File.WriteAllBytes(ManifestPath(version), manifestBytes);
        File.WriteAllText(SignaturePath(version), signature);
    }

    /// <summary>Reads the cached manifest bytes and signature of a version, or null when absent.</summary>
    public (byte[] Manifest, string Signature)? LoadManifest(string version)
    {
        var manifestPath = ManifestPath(version);
        var signaturePath = SignaturePath(version);
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath))
        {
            return null;
        }
        return (File.ReadAllBytes(manifestPath), File.ReadAllText(signaturePath));
    }

    /// <summary>The version last made active, or null.</summary>
    public string? LoadActiveVersion()
    {
        var path = Path.Combine(Root, ActiveVersionFile);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    /// <summary>Records the version now in use.</summary>
    public void SaveActiveVersion(string version) => File.WriteAllText(Path.Combine(Root, ActiveVersionFile), version);

    /// <summary>Deletes cached files, manifests and leftovers the given manifest does not use; returns the count.</summary>
    public int RemoveUnused(PackageManifest keep)
    {
        var used = keep.Files.Select(f => f.Sha256.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(FilesFolder))
        {
            if (!used.Contains(Path.GetFileName(path)))
            {
                File.Delete(path);
                removed++;
            }
        }
        var keptManifest = PackageManifest.ManifestFileName(PackageName, keep.PackageVersion);
        var keptSignature = PackageManifest.SignatureFileName(PackageName, keep.PackageVersion);
        foreach (var path in Directory.EnumerateFiles(ManifestsFolder))
        {
            var name = Path.GetFileName(path);
            if (name != keptManifest && name != keptSignature)
            {
                File.Delete(path);
            }
        }
        foreach (var path in Directory.EnumerateFiles(TempFolder))
        {
            File.Delete(path);
        }
        return removed;
    }

    private string ManifestPath(string version) => Path.Combine(ManifestsFolder, PackageManifest.ManifestFileName(PackageName, CheckedName(version)));

    private string SignaturePath(string version) => Path.Combine(ManifestsFolder, PackageManifest.SignatureFileName(PackageName, CheckedName(version)));

    // Hashes and versions come from the server; only plain names may become paths.
    private static string CheckedHash(string sha256)
    {
        if (sha256.Length != 64 || !sha256.All(Uri.IsHexDigit))
        {
            throw new InvalidDataException($"Not a SHA-256 digest: \"{sha256}\".");
        }
        return sha256.ToLowerInvariant();
    }

    private static string CheckedName(string version)
    {
        if (!IsSafeName(version))
        {
            throw new InvalidDataException($"Unsafe package version text: \"{version}\".");
        }
        return version;
    }

    /// <summary>True for a non-empty name of letters, digits, '.', '-' and '_' that is not a dot path.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".." &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
