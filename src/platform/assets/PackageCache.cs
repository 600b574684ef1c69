namespace Orvane.Platform.Assets;

/// <summary>
/// The local cache of one package: signed manifests tagged by version, and files stored by their SHA-256,
/// so a new version reuses every file it shares with the old one and a resumed run keeps what it has.
/// Files enter only through <see cref="Commit"/>, after the downloader has checked them; each gets a stamp
/// of its size and modification time, and a file that no longer matches its stamp is hashed again before
/// it counts as cached (and evicted when it fails).
/// </summary>
public sealed class PackageCache
{
    private const string ACTIVE_VERSION_FILE = "ActiveVersion.txt";

    /// <summary>Opens (and creates) the cache of <paramref name="packageName"/> under <paramref name="cacheRoot"/>.</summary>
    public PackageCache(string cacheRoot, string packageName)
    {
        PackageName = packageName;
        Root = Path.Combine(cacheRoot, packageName);
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
        Directory.CreateDirectory(StampsFolder);
    }

    /// <summary>Package this cache serves.</summary>
    public string PackageName { get; }

    /// <summary>Folder of this package's cache.</summary>
    public string Root { get; }

    private string FilesFolder => Path.Combine(Root, "Files");
    private string ManifestsFolder => Path.Combine(Root, "Manifests");
    private string TempFolder => Path.Combine(Root, "Temp");
    private string StampsFolder => Path.Combine(Root, "Stamps");

    /// <summary>Where the checked copy of the file lives once cached.</summary>
    public string GetCachedPath(ManifestFile file) => Path.Combine(FilesFolder, CheckedHash(file.Sha256));

    /// <summary>Where a download of the file is written before it is checked.</summary>
    public string GetTempPath(ManifestFile file) => Path.Combine(TempFolder, CheckedHash(file.Sha256) + ".part");

    /// <summary>
    /// True when the file is cached with its content intact: the size and modification time recorded at
    /// commit still hold, or, when they do not, its SHA-256 still matches (the stamp is renewed). A copy that
    /// fails is evicted. Hashing happens only for changed files, so a warm start stays cheap.
    /// </summary>
    public bool Contains(ManifestFile file)
    {
        var info = new FileInfo(GetCachedPath(file));
        if (!info.Exists)
        {
            // Something else under the file's name (a folder) is as corrupt as wrong bytes: it goes, the file is fetched.
            if (Directory.Exists(info.FullName))
            {
                Evict(file);
            }
            return false;
        }
        if (info.Length == file.Size && ReadStamp(file) == StampOf(info))
        {
            return true;
        }
        if (info.Length == file.Size && HashOf(info.FullName) == file.Sha256.ToLowerInvariant())
        {
            TryWriteStamp(file, StampOf(info));
            return true;
        }
        Evict(file);
        return false;
    }

    /// <summary>Moves a checked download into the cache, replacing any stale copy, and stamps it.</summary>
    public void Commit(string checkedTempPath, ManifestFile file)
    {
        var cached = GetCachedPath(file);
        File.Move(checkedTempPath, cached, overwrite: true);
        try
        {
            File.WriteAllText(StampPath(file), StampOf(new FileInfo(cached)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(cached);
            throw new IOException($"{file.Name} could not be stamped in {StampsFolder}: {e.Message}", e);
        }
    }

    /// <summary>Removes a cached copy that failed its check (and its stamp); the next patch fetches it again.</summary>
    public void Evict(ManifestFile file)
    {
        TryDelete(GetCachedPath(file));
        TryDelete(StampPath(file));
    }

    /// <summary>Stores a verified manifest and its signature under its version (written beside, then renamed).</summary>
    public void SaveManifest(string version, byte[] manifestBytes, string signature)
    {
        try
        {
            WriteAtomic(ManifestPath(version), manifestBytes);
            WriteAtomic(SignaturePath(version), System.Text.Encoding.ASCII.GetBytes(signature));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the manifest of {PackageName} {version} could not be saved in {ManifestsFolder}: {e.Message}", e);
        }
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
        var path = Path.Combine(Root, ACTIVE_VERSION_FILE);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    /// <summary>Records the version now in use.</summary>
    public void SaveActiveVersion(string version)
    {
        try
        {
            WriteAtomic(Path.Combine(Root, ACTIVE_VERSION_FILE), System.Text.Encoding.ASCII.GetBytes(version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the active version of {PackageName} could not be saved in {Root}: {e.Message}", e);
        }
    }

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
        foreach (var path in Directory.EnumerateFiles(StampsFolder))
        {
            if (!used.Contains(Path.GetFileName(path)))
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

    private string StampPath(ManifestFile file) => Path.Combine(StampsFolder, CheckedHash(file.Sha256));

    private string? ReadStamp(ManifestFile file)
    {
        try
        {
            var path = StampPath(file);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void TryWriteStamp(ManifestFile file, string stamp)
    {
        try
        {
            File.WriteAllText(StampPath(file), stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache is hashed again next time; the file itself was just checked.
        }
    }

    private static string StampOf(FileInfo info) => $"{info.Length} {info.LastWriteTimeUtc.Ticks}";

    private static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
    }

    private static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp); // a full disk leaves no half-written file behind
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
                return;
            }
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next clean-up of unused files.
        }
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
