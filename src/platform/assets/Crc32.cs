namespace Orvane.Platform.Assets;

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320), incremental.</summary>
public sealed class Crc32
{
    private static readonly uint[] table_ = BuildTable();
    private uint state_ = 0xFFFFFFFFu;

    /// <summary>The checksum of everything appended so far.</summary>
    public uint Value => ~state_;

    /// <summary>Feeds bytes into the checksum.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        var state = state_;
        foreach (var b in data)
        {
            state = table_[(state ^ b) & 0xFF] ^ (state >> 8);
        }
        state_ = state;
    }

    /// <summary>The checksum of one buffer.</summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        crc.Append(data);
        return crc.Value;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
