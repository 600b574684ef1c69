using System.Buffers.Binary;

namespace Orvane;

/// <summary>
/// Pulls one face out of a TrueType collection (".ttc") as a stand-alone font file, since the glyph
/// rasteriser only reads single fonts. Table data is copied unchanged; only offsets are rewritten.
/// </summary>
public static class TrueTypeCollection
{
    const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>True when the bytes start with the collection tag.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The face at the index as a single-font file; a single font comes back as it is.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return data;
        var count = FaceCount(data);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection holds {count} faces");
        var faceStart = (int)Read32(data, 12 + 4 * index);
        var numTables = Read16(data, faceStart + 4);
        var directorySize = 12 + 16 * numTables;
        Need(data, faceStart, directorySize);

        var tables = new (int record, int offset, int length)[numTables];
        var total = directorySize;
        for (var i = 0; i < numTables; i++)
        {
            var record = faceStart + 12 + 16 * i;
            var offset = (int)Read32(data, record + 8);
            var length = (int)Read32(data, record + 12);
            Need(data, offset, length);
            tables[i] = (record, offset, length);
            total += Align4(length);
        }

        var font = new byte[total];
        Array.Copy(data, faceStart, font, 0, 12);
        var at = directorySize;
        for (var i = 0; i < numTables; i++)
        {
            var (record, offset, length) = tables[i];
            var dst = 12 + 16 * i;
            Array.Copy(data, record, font, dst, 8); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(dst + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(dst + 12), (uint)length);
            Array.Copy(data, offset, font, at, length);
            at += Align4(length);
        }
        return font;
    }

    static int Align4(int n) => (n + 3) & ~3;

    static uint Read32(byte[] data, int at)
    {
        Need(data, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
    }

    static int Read16(byte[] data, int at)
    {
        Need(data, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    }

    static void Need(byte[] data, int at, int length)
    {
        if (at < 0 || length < 0 || (long)at + length > data.Length)
            throw new InvalidDataException("font collection is truncated or damaged");
    }
}
