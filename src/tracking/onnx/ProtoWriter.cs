using System.Text;

namespace Orvane.Tracking.Onnx;

/// <summary>
/// The few protobuf wire forms an ONNX model needs: varints, length-delimited bytes,
/// strings and nested messages (written into their own buffer, then prefixed with their length).
/// </summary>
sealed class ProtoWriter
{
    readonly MemoryStream stream_ = new();

    public void Varint(int field, long value)
    {
        Tag(field, 0);
        RawVarint((ulong)value);
    }

    public void Bytes(int field, ReadOnlySpan<byte> value)
    {
        Tag(field, 2);
        RawVarint((ulong)value.Length);
        stream_.Write(value);
    }

    public void String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

    public void Message(int field, ProtoWriter message) => Bytes(field, message.stream_.GetBuffer().AsSpan(0, (int)message.stream_.Length));

    public void PackedVarints(int field, IEnumerable<long> values)
    {
        var packed = new ProtoWriter();
        foreach (var v in values) packed.RawVarint((ulong)v);
        Message(field, packed);
    }

    public byte[] ToArray() => stream_.ToArray();

    void Tag(int field, int wireType) => RawVarint((ulong)(field << 3 | wireType));

    void RawVarint(ulong value)
    {
        while (value >= 0x80)
        {
            stream_.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream_.WriteByte((byte)value);
    }
}
