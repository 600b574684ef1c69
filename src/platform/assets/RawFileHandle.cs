using System.Security.Cryptography;
using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>
/// A raw file of a package, read from the cache (or the built-in files) and checked against its manifest
/// entry before its bytes are handed out: a file that does not match is refused with an error.
/// </summary>
public sealed class RawFileHandle : Orvane.IOperation
{
    private readonly ResourcePackage package_;
    private byte[]? data_;

    internal RawFileHandle(ResourcePackage package, string location)
    {
        package_ = package;
        Location = location;
    }

    /// <summary>Location of the raw file.</summary>
    public string Location { get; }

    /// <summary>True once loaded or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Outcome.</summary>
    public EOperationStatus Status { get; private set; } = EOperationStatus.Processing;

    /// <summary>Error text of a failed load.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>True after <see cref="Release"/>.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The file's bytes, or null when the load failed or the handle was released.</summary>
    public byte[]? GetRawFileData() => IsReleased ? null : data_;

    /// <summary>The file's UTF-8 text, or null.</summary>
    public string? GetRawFileText() => GetRawFileData() is { } data ? Encoding.UTF8.GetString(data) : null;

    /// <summary>Drops the bytes.</summary>
    public void Release()
    {
        IsReleased = true;
        data_ = null;
    }

    internal void LoadNow()
    {
        try
        {
            Complete(Read(package_, Location), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Complete(null, e.Message);
        }
    }

    internal void LoadOnWorker() => AssetWorker.Run($"RawFileLoad-{Path.GetFileName(Location)}", () => Read(package_, Location), Complete);

    private void Complete(byte[]? data, string? error)
    {
        data_ = data;
        LastError = error ?? string.Empty;
        Status = error is null ? EOperationStatus.Succeed : EOperationStatus.Failed;
        IsDone = true;
        if (error is not null)
        {
            Log.Error($"Raw file {Location} of {package_.PackageName} failed to load: {error}");
        }
    }

    private static byte[] Read(ResourcePackage package, string location)
    {
        var file = package.FileOfAsset(location);
        var bytes = File.ReadAllBytes(package.LocalPathOf(file));
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (bytes.Length != file.Size || !string.Equals(digest, file.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException(package.EvictBroken(file, $"{file.Name} does not match its manifest entry (SHA-256 {digest}): refused."));
        }
        return bytes;
    }
}
