namespace Orvane.Platform.Assets;

/// <summary>One file of a package version as the manifest lists it.</summary>
public sealed record ManifestFile
{
    /// <summary>File name on the server and in the cache listing (unique within the version).</summary>
    public required string Name { get; init; }

    /// <summary>Size of the stored file in bytes.</summary>
    public required long Size { get; init; }

    /// <summary>SHA-256 of the stored file, lower-case hex; the identity of the file in the cache.</summary>
    public required string Sha256 { get; init; }

    /// <summary>CRC-32 of the file's content (for bundles: the unscrambled bytes).</summary>
    public required uint Crc { get; init; }

    /// <summary>Tags the file is downloaded for.</summary>
    public string[] Tags { get; init; } = [];

    /// <summary>True when the stored bytes are scrambled and read through the decryption service.</summary>
    public bool Encrypted { get; init; }

    /// <summary>True when the file carries any of the given tags.</summary>
    public bool HasAnyTag(IEnumerable<string> tags) => tags.Any(t => Tags.Contains(t, StringComparer.Ordinal));
}
