using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>A loaded bundle: its assets by location, held in memory until <see cref="Unload"/>.</summary>
public sealed class AssetBundle
{
    private Dictionary<string, byte[]>? assets_;

    private AssetBundle(string name, Dictionary<string, byte[]> assets)
    {
        Name = name;
        assets_ = assets;
    }

    /// <summary>Name of the bundle file.</summary>
    public string Name { get; }

    /// <summary>True until unloaded.</summary>
    public bool IsLoaded => assets_ is not null;

    /// <summary>Asset locations in the bundle.</summary>
    public IReadOnlyCollection<string> Locations => (IReadOnlyCollection<string>?)assets_?.Keys ?? [];

    /// <summary>
    /// Reads a bundle from a stream in chunks of <paramref name="readBufferSize"/> bytes and checks the
    /// content CRC before parsing; a mismatch is an <see cref="InvalidDataException"/> naming the bundle.
    /// </summary>
    public static AssetBundle LoadFromStream(string name, Stream stream, uint crc, uint readBufferSize)
    {
        var buffer = new byte[Math.Max(1u, readBufferSize)];
        var checksum = new Crc32();
        using var content = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            checksum.Append(buffer.AsSpan(0, read));
            content.Write(buffer, 0, read);
        }
        if (checksum.Value != crc)
        {
            throw new InvalidDataException($"Bundle {name} failed its CRC check (content {checksum.Value:x8}, manifest {crc:x8}).");
        }
        return new AssetBundle(name, AssetBundleFormat.Read(content.GetBuffer().AsSpan(0, (int)content.Length)));
    }

    /// <summary>True when the bundle holds the location.</summary>
    public bool Contains(string location) => assets_?.ContainsKey(location) == true;

    /// <summary>Bytes of an asset; a missing location is an error naming bundle and location.</summary>
    public byte[] LoadBytes(string location) =>
        assets_ is null
            ? throw new InvalidOperationException($"Bundle {Name} is unloaded.")
            : assets_.TryGetValue(location, out var bytes)
                ? bytes
                : throw new KeyNotFoundException($"Bundle {Name} has no asset {location}.");

    /// <summary>UTF-8 text of an asset.</summary>
    public string LoadText(string location) => Encoding.UTF8.GetString(LoadBytes(location));

    /// <summary>Drops the assets.</summary>
    public void Unload() => assets_ = null;
}
