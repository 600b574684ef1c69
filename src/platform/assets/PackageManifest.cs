using System.Text.Json;

namespace Orvane.Platform.Assets;

/// <summary>The file list of one package version, as the packager writes it and the app verifies it.</summary>
public sealed record PackageManifest
{
    /// <summary>Format revision of this record.</summary>
    public int FormatVersion { get; init; } = 1;

    /// <summary>Package the manifest belongs to.</summary>
    public required string PackageName { get; init; }

    /// <summary>Version text of the package.</summary>
    public required string PackageVersion { get; init; }

    /// <summary>Name of the build pipeline that produced the files.</summary>
    public required string BuildPipeline { get; init; }

    /// <summary>Every file of the version.</summary>
    public required ManifestFile[] Files { get; init; }

    /// <summary>Asset locations and the files that hold them.</summary>
    public ManifestAsset[] Assets { get; init; } = [];

    private static readonly JsonSerializerOptions jsonOptions_ = new() { WriteIndented = true };

    /// <summary>Text form written to the server and the cache (the bytes the signature covers).</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, jsonOptions_);

    /// <summary>Parses and validates a manifest; malformed text or an unusable field is an error with a clear message.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var manifest = JsonSerializer.Deserialize<PackageManifest>(bytes) ?? throw new InvalidDataException("The manifest is empty.");
            ManifestValidator.Check(manifest);
            return manifest;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest is malformed: {e.Message}", e);
        }
    }

    /// <summary>The file of the given name, or null.</summary>
    public ManifestFile? FindFile(string name) => Files.FirstOrDefault(f => f.Name == name);

    /// <summary>The file holding the asset at <paramref name="location"/>, or null.</summary>
    public ManifestFile? FindFileOfAsset(string location)
    {
        var asset = Assets.FirstOrDefault(a => a.Location == location);
        return asset is null ? null : FindFile(asset.File);
    }

    /// <summary>Manifest file name on the server and in the cache.</summary>
    public static string ManifestFileName(string packageName, string version) => $"{packageName}_{version}.manifest";

    /// <summary>Signature file name beside the manifest.</summary>
    public static string SignatureFileName(string packageName, string version) => $"{packageName}_{version}.sig";

    /// <summary>Name of the file on the server that holds the newest version text.</summary>
    public static string VersionFileName(string packageName) => $"{packageName}.version";
}
