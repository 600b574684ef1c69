/*
 * Converts between location-to-bytes entries and the single byte block that
 * AssetBundle.LoadFromStream parses after its CRC check. Write and Read share the constants and
 * must keep the same field order, since nothing in the data labels a field. Read moves one offset
 * forward through the span and checks each length before slicing, so a bad length ends in
 * InvalidDataException. One entry "a" with 3 content bytes takes 12 + 4 + 1 + 8 + 3 = 28 bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>
/// Byte layout of a bundle: "OVBN", format 1 (u32), entry count (i32), then per entry the UTF-8 location
/// (i32 length, bytes) and the asset bytes (i64 length, bytes). Little-endian. Bounds are checked on read.
/// </summary>
public static class AssetBundleFormat
{
    private static readonly byte[] magic_ = "OVBN"u8.ToArray();
    private const uint FORMAT_REVISION = 1;
    /// <summary>
    /// Read alone applies both limits; callers of Write must stay within them, with non-empty
    /// locations, for the result to load.
    /// </summary>
    private const int MAX_ENTRIES = 100_000;
    private const int MAX_LOCATION_BYTES = 4096;

    /// <summary>Writes the entries as one bundle.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        // The count precedes the entries in the output, so the sequence is enumerated once into a
        // list first.
        var list = entries.ToList();
        using var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        writer.Write(magic_);
        writer.Write(FORMAT_REVISION);
        writer.Write(list.Count);
        foreach (var (location, bytes) in list)
        {
            var name = Encoding.UTF8.GetBytes(location);
            writer.Write(name.Length);
            writer.Write(name);
            writer.Write((long)bytes.Length);
            writer.Write(bytes);
        }
    }

    /// <summary>Parses bundle bytes into location → bytes; malformed data is an <see cref="InvalidDataException"/>.</summary>
    public static Dictionary<string, byte[]> Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual(magic_))
        {
            throw new InvalidDataException("Not a bundle (bad header).");
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[4..]) != FORMAT_REVISION)
        {
            throw new InvalidDataException("Unknown bundle format revision.");
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        // Checked before the count sizes the dictionary, so a corrupt header cannot request a huge
        // allocation.
        if (count is < 0 or > MAX_ENTRIES)
        {
            throw new InvalidDataException($"Bad bundle entry count {count}.");
        }
        var entries = new Dictionary<string, byte[]>(count, StringComparer.Ordinal);
        var at = 12;
        for (var i = 0; i < count; i++)
        {
            var nameLength = ReadInt32(data, ref at);
            if (nameLength is < 1 or > MAX_LOCATION_BYTES || at + nameLength > data.Length)
            {
                throw new InvalidDataException("Bad bundle entry name.");
            }
            var name = Encoding.UTF8.GetString(data.Slice(at, nameLength));
            at += nameLength;
            if (at + 8 > data.Length)
            {
                throw new InvalidDataException("Truncated bundle.");
            }
            var length = BinaryPrimitives.ReadInt64LittleEndian(data[at..]);
            at += 8;
            // Comparing with the bytes left avoids the overflow that at + length could hit, and
            // makes the int casts below lossless.
            if (length < 0 || length > data.Length - at)
            {
                throw new InvalidDataException($"Bad length of bundle entry {name}.");
            }
            // Copies the bytes out of the span; a repeated location replaces the earlier entry.
            entries[name] = data.Slice(at, (int)length).ToArray();
            at += (int)length;
        }
        return entries;
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, ref int at)
    {
        if (at + 4 > data.Length)
        {
            throw new InvalidDataException("Truncated bundle.");
        }
        var value = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        return value;
    }
}
