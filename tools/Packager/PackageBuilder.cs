/*
 * Turns a list of bundles or raw files into a published package folder. The two public builders
 * differ only in how they produce the stored bytes and file entries; both then hand their lists to
 * Publish, which derives the version, writes the content files, the manifest, its signature and
 * finally the version file. No state is kept between calls, so everything a build depends on comes
 * in through its arguments and the source files. Inputs are sorted ordinally wherever order could
 * reach a hash, which keeps names and versions repeatable.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Platform.Assets;

namespace Orvane.Tools.Packager;

/// <summary>
/// Builds one package version into a server folder: the files (scrambled bundles or plain raw files, each
/// named after its content hash so versions never overwrite each other), the signed manifest and the
/// version file that points at it. The version text is derived from the content, so packing unchanged
/// content again yields the same version and nothing new to download.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Pipeline name of bundle packages.</summary>
    public const string BUNDLE_PIPELINE = "BundleBuildPipeline";

    /// <summary>Pipeline name of raw-file packages.</summary>
    public const string RAW_FILE_PIPELINE = "RawFileBuildPipeline";

    /// <summary>Builds a bundle package.</summary>
    public static PublishedPackage BuildBundles(string packageName, IEnumerable<BundlePlan> bundles, string outFolder, PackagerSettings settings)
    {
        var files = new List<(ManifestFile File, byte[] Stored)>();
        var assets = new List<ManifestAsset>();
        foreach (var bundle in bundles)
        {
            using var content = new MemoryStream();
            // Sorting by location keeps the bundle bytes, and so the hash in the file name,
            // independent of the order in which the plan lists its assets.
            AssetBundleFormat.Write(content, bundle.Assets.OrderBy(a => a.Key, StringComparer.Ordinal)
                .Select(a => KeyValuePair.Create(a.Key, File.ReadAllBytes(a.Value))));
            var plain = content.ToArray();
            // The CRC covers the content before scrambling, while Size and Sha256 below describe
            // the scrambled bytes as they are stored and downloaded.
            var crc = Crc32.Compute(plain);
            var stored = (byte[])plain.Clone();
            ScrambleStream.Transform(stored, 0, settings.ScrambleKeyBytes);
            var sha = Convert.ToHexStringLower(SHA256.HashData(stored));
            var file = new ManifestFile
            {
                Name = $"{bundle.Name}_{sha[..16]}.bundle",
                Size = stored.Length,
                Sha256 = sha,
                Crc = crc,
                Tags = bundle.Tags,
                Encrypted = true,
            };
            files.Add((file, stored));
            // Each location points at the hashed file name, so changed bundle content also changes
            // its asset entries.
            assets.AddRange(bundle.Assets.Keys.Select(location => new ManifestAsset { Location = location, File = file.Name }));
        }
        return Publish(packageName, BUNDLE_PIPELINE, files, assets, outFolder, settings);
    }

    /// <summary>Builds a raw-file package (location → source file); every file gets the given tags.</summary>
    public static PublishedPackage BuildRawFiles(string packageName, IReadOnlyDictionary<string, string> rawFiles, string[] tags, string outFolder, PackagerSettings settings)
    {
        var files = new List<(ManifestFile File, byte[] Stored)>();
        var assets = new List<ManifestAsset>();
        foreach (var (location, source) in rawFiles.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(source);
            // Raw files are stored unscrambled, so the SHA-256 and the CRC cover the same bytes
            // here.
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var file = new ManifestFile
            {
                Name = $"{SafeStem(Path.GetFileName(location))}_{sha[..16]}.rawfile",
                Size = bytes.Length,
                Sha256 = sha,
                Crc = Crc32.Compute(bytes),
                Tags = tags,
            };
            files.Add((file, bytes));
            assets.Add(new ManifestAsset { Location = location, File = file.Name });
        }
        return Publish(packageName, RAW_FILE_PIPELINE, files, assets, outFolder, settings);
    }

    /// <summary>
    /// Content files come first, then manifest and signature, then the version file. A failure
    /// part-way therefore leaves the previous version file in place.
    /// </summary>
    private static PublishedPackage Publish(string packageName, string pipeline, List<(ManifestFile File, byte[] Stored)> files,
        List<ManifestAsset> assets, string outFolder, PackagerSettings settings)
    {
        Directory.CreateDirectory(outFolder);
        var version = ContentVersion(files.Select(f => f.File), assets);
        var manifest = new PackageManifest
        {
            PackageName = packageName,
            PackageVersion = version,
            BuildPipeline = pipeline,
            Files = [.. files.Select(f => f.File)],
            Assets = [.. assets],
        };
        foreach (var (file, stored) in files)
        {
            var path = Path.Combine(outFolder, file.Name);
            // The name already carries part of the content hash, so only the length is compared; a
            // file cut short is written again.
            if (!File.Exists(path) || new FileInfo(path).Length != stored.Length)
            {
                WriteAtomic(path, stored);
            }
        }
        // Serialized once, because the signature must cover exactly the bytes written to the
        // manifest file.
        var manifestBytes = manifest.ToBytes();
        WriteAtomic(Path.Combine(outFolder, PackageManifest.ManifestFileName(packageName, version)), manifestBytes);
        WriteAtomic(Path.Combine(outFolder, PackageManifest.SignatureFileName(packageName, version)),
            Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifestBytes, settings.SigningPrivateKey)));
        // The version file goes last: a client never sees a version whose files are not there yet.
        WriteAtomic(Path.Combine(outFolder, PackageManifest.VersionFileName(packageName)), Encoding.ASCII.GetBytes(version));
        return new PublishedPackage(manifest, outFolder);
    }

    /// <summary>
    /// Hashes one text line per file (name|tag,tag) and per asset (location&gt;file), sorted. Tags
    /// are included because a tag change leaves file names as they were, yet must give a new
    /// version. The result is the first 16 hex digits, 8 bytes of the digest.
    /// </summary>
    private static string ContentVersion(IEnumerable<ManifestFile> files, IEnumerable<ManifestAsset> assets)
    {
        var text = new StringBuilder();
        foreach (var file in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append(file.Name).Append('|').Append(string.Join(',', file.Tags)).Append('\n');
        }
        foreach (var asset in assets.OrderBy(a => a.Location, StringComparer.Ordinal))
        {
            text.Append(asset.Location).Append('>').Append(asset.File).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>
    /// Replaces every character except ASCII letters, digits, '.', '-' and '_', one for one: "a
    /// b+c.txt" becomes "a_b_c.txt".
    /// </summary>
    private static string SafeStem(string name) =>
        new(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray());

    /// <summary>
    /// The temporary file sits in the target's folder, so the move is a rename and readers don't
    /// meet a half-written target. Overwriting is needed because the version file keeps its name
    /// between builds.
    /// </summary>
    private static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
