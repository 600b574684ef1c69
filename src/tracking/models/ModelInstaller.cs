using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvane.Tracking.Models;

/// <summary>
/// Fills a models folder from the pinned package's tarball: checks its integrity, takes the pose
/// landmark models from the package and the others from the packed-assets archive (at the ranges its
/// loader lists), and writes the licence text, a notice and a manifest of SHA-256 digests beside them.
/// The manifest is written last, so a folder is complete only when every file matches it.
/// </summary>
public static class ModelInstaller
{
    /// <summary>Digest list of the installed files (written last).</summary>
    public const string ManifestFile = "models.sha256";

    /// <summary>The Apache licence text as Debian ships it.</summary>
    public const string DebianApacheLicense = "/usr/share/common-licenses/Apache-2.0";

    const string PackageFolder = "package/";

    /// <summary>True when the manifest lists every model, the licence and the notice, and each file matches its digest.</summary>
    public static bool IsComplete(string folder)
    {
        var manifest = Path.Combine(folder, ManifestFile);
        if (!File.Exists(manifest)) return false;
        var digests = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(manifest))
        {
            var parts = line.Split("  ", 2);
            if (parts.Length == 2) digests[parts[1]] = parts[0];
        }
        var needed = TrackingModels.All.Select(m => m.FileName).Append("LICENSE").Append("NOTICE");
        return needed.All(name => digests.TryGetValue(name, out var digest) && File.Exists(Path.Combine(folder, name)) && Sha256(Path.Combine(folder, name)) == digest);
    }

    /// <summary>
    /// Installs the models of a tarball into the folder once its digest is <paramref name="integrity"/>
    /// (the pinned one unless a test packs its own); throws <see cref="InvalidDataException"/> for a wrong
    /// or incomplete package, leaving the folder incomplete.
    /// </summary>
    public static void Install(string tarball, string folder, string integrity = ModelPackage.Integrity, string licenseText = DebianApacheLicense)
    {
        PackageIntegrity.Verify(tarball, integrity);
        if (!File.Exists(licenseText)) throw new FileNotFoundException($"the licence text {licenseText} is missing (Debian's base-files ships it)");
        var files = ReadPackage(tarball);
        var license = Json(files, ModelPackage.Manifest).RootElement.TryGetProperty("license", out var l) ? l.GetString() : null;
        if (license != ModelPackage.License) throw new InvalidDataException($"the package declares licence \"{license}\", expected {ModelPackage.License}");

        var packed = Require(files, ModelPackage.PackedAssets);
        var index = PackedAssetIndex.Read(Encoding.UTF8.GetString(Require(files, ModelPackage.PackedAssetsLoader)), packed.Length);
        var models = new Dictionary<string, byte[]>();
        foreach (var spec in TrackingModels.All)
        {
            if (files.TryGetValue(spec.FileName, out var own)) models[spec.FileName] = own;
            else if (index.FirstOrDefault(e => Path.GetFileName(e.FileName) == spec.FileName) is { FileName.Length: > 0 } entry)
                models[spec.FileName] = packed.AsSpan((int)entry.Start, (int)(entry.End - entry.Start)).ToArray();
            else throw new InvalidDataException($"the package holds no {spec.FileName}");
        }

        Directory.CreateDirectory(folder);
        File.Delete(Path.Combine(folder, ManifestFile));
        var manifest = new StringBuilder();
        foreach (var (name, bytes) in models) Write(folder, name, bytes, manifest);
        Write(folder, "LICENSE", File.ReadAllBytes(licenseText), manifest);
        var notice = $"The .tflite models in this folder are files of the npm package {ModelPackage.Name} {ModelPackage.Version}\n" +
                     $"(tarball integrity {integrity}),\nwhich declares the licence {ModelPackage.License}; its text is in LICENSE.\n";
        Write(folder, "NOTICE", Encoding.UTF8.GetBytes(notice), manifest);
        Write(folder, ManifestFile, Encoding.UTF8.GetBytes(manifest.ToString()), null);
    }

    static Dictionary<string, byte[]> ReadPackage(string tarball)
    {
        var wanted = TrackingModels.All.Select(m => m.FileName).Concat([ModelPackage.PackedAssets, ModelPackage.PackedAssetsLoader, ModelPackage.Manifest]).ToHashSet();
        var files = new Dictionary<string, byte[]>();
        using var gzip = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile) || entry.DataStream is null) continue;
            if (!entry.Name.StartsWith(PackageFolder, StringComparison.Ordinal)) continue;
            var name = entry.Name[PackageFolder.Length..];
            if (!wanted.Contains(name)) continue;
            using var copy = new MemoryStream();
            entry.DataStream.CopyTo(copy);
            files[name] = copy.ToArray();
        }
        return files;
    }

    static byte[] Require(Dictionary<string, byte[]> files, string name) =>
        files.TryGetValue(name, out var bytes) ? bytes : throw new InvalidDataException($"the package holds no {name}");

    static JsonDocument Json(Dictionary<string, byte[]> files, string name) => JsonDocument.Parse(Require(files, name));

    static void Write(string folder, string name, byte[] bytes, StringBuilder? manifest)
    {
        var path = Path.Combine(folder, name);
        var partial = path + ".partial";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path, overwrite: true);
        manifest?.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append("  ").Append(name).Append('\n');
    }

    static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
