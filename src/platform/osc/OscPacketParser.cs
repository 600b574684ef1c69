using System.Buffers.Binary;

namespace Orvane.Platform.Osc;

/// <summary>
/// Parses one UDP payload (an OSC 1.0 message or bundle, bundles nested to <see cref="MAX_BUNDLE_DEPTH"/>)
/// into reusable messages. A packet is taken whole or not at all: any fault drops the entire packet and
/// counts it in <see cref="MalformedPackets"/>. Bundle time tags are read and ignored; every message is
/// delivered at once. Not thread-safe: one per consumer.
/// </summary>
public sealed class OscPacketParser
{
    /// <summary>Deepest bundle nesting accepted; deeper packets are dropped as malformed.</summary>
    public const int MAX_BUNDLE_DEPTH = 8;

    static ReadOnlySpan<byte> BundleTag => "#bundle\0"u8;

    readonly List<OscMessage> messages_ = new();
    readonly OscStringCache strings_ = new();

    /// <summary>Messages of the last packet that parsed.</summary>
    public int MessageCount { get; private set; }

    /// <summary>Packets dropped because they could not be parsed.</summary>
    public long MalformedPackets { get; private set; }

    /// <summary>Message <paramref name="index"/> of the last packet (valid until the next parse).</summary>
    public OscMessage this[int index] =>
        (uint)index < (uint)MessageCount ? messages_[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Parses a packet; false (and counted) when it is malformed, with no messages.</summary>
    public bool TryParse(ReadOnlySpan<byte> packet)
    {
        MessageCount = 0;
        if (ParseElement(packet, 0)) return true;
        MessageCount = 0;
        MalformedPackets++;
        return false;
    }

    bool ParseElement(ReadOnlySpan<byte> data, int depth)
    {
        if (data.Length == 0 || (data.Length & 3) != 0) return false;
        if (data[0] == (byte)'#') return ParseBundle(data, depth);
        return data[0] == (byte)'/' && ParseMessage(data);
    }

    bool ParseBundle(ReadOnlySpan<byte> data, int depth)
    {
        if (depth >= MAX_BUNDLE_DEPTH || data.Length < 16 || !data[..8].SequenceEqual(BundleTag)) return false;
        // bytes 8..16 are the time tag: ignored, elements are delivered as they arrive
        var rest = data[16..];
        while (rest.Length > 0)
        {
            if (rest.Length < 4) return false;
            var size = BinaryPrimitives.ReadInt32BigEndian(rest);
            if (size <= 0 || size > rest.Length - 4) return false;
            if (!ParseElement(rest.Slice(4, size), depth + 1)) return false;
            rest = rest[(4 + size)..];
        }
        return true;
    }

    bool ParseMessage(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        if (!ReadString(data, ref pos, out var address)) return false;
        // OSC 1.0 messages carry a type tag string; tag-less packets from pre-1.0 senders are refused
        if (pos >= data.Length || data[pos] != (byte)',') return false;
        var tagsStart = pos + 1;
        if (!SkipString(data, ref pos)) return false;
        var tags = data[tagsStart..].IndexOf((byte)0);

        var message = NextMessage();
        message.Reset(strings_.Get(address));
        for (var t = 0; t < tags; t++)
        {
            var tag = (OscType)data[tagsStart + t];
            switch (tag)
            {
                case OscType.Int32:
                    if (data.Length - pos < 4) return false;
                    message.Add(OscArgument.Int(BinaryPrimitives.ReadInt32BigEndian(data[pos..])));
                    pos += 4;
                    break;
                case OscType.Float32:
                    if (data.Length - pos < 4) return false;
                    message.Add(OscArgument.Float(BinaryPrimitives.ReadSingleBigEndian(data[pos..])));
                    pos += 4;
                    break;
                case OscType.String:
                    if (!ReadString(data, ref pos, out var text)) return false;
                    message.Add(OscArgument.String(strings_.Get(text)));
                    break;
                case OscType.Symbol:
                    if (!SkipString(data, ref pos)) return false;
                    message.Add(OscArgument.Skipped(tag));
                    break;
                case OscType.Blob:
                {
                    if (data.Length - pos < 4) return false;
                    var size = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
                    var padded = (size + 3) & ~3;
                    if (size < 0 || padded < 0 || padded > data.Length - pos - 4) return false;
                    pos += 4 + padded;
                    message.Add(OscArgument.Skipped(tag));
                    break;
                }
                case OscType.Int64 or OscType.TimeTag or OscType.Float64:
                    if (data.Length - pos < 8) return false;
                    pos += 8;
                    message.Add(OscArgument.Skipped(tag));
                    break;
                case OscType.Char or OscType.Rgba or OscType.Midi:
                    if (data.Length - pos < 4) return false;
                    pos += 4;
                    message.Add(OscArgument.Skipped(tag));
                    break;
                case OscType.True or OscType.False or OscType.Nil or OscType.Infinitum or OscType.ArrayBegin or OscType.ArrayEnd:
                    message.Add(OscArgument.Skipped(tag));
                    break;
                default:
                    return false; // unknown tag: its size is unknown, so nothing after it can be trusted
            }
        }
        if (pos != data.Length) return false;
        MessageCount++;
        return true;
    }

    OscMessage NextMessage()
    {
        if (MessageCount == messages_.Count) messages_.Add(new OscMessage());
        return messages_[MessageCount];
    }

    // An OSC string: bytes up to a NUL, then NUL padding to a multiple of 4 (at least one NUL).
    static bool ReadString(ReadOnlySpan<byte> data, ref int pos, out ReadOnlySpan<byte> text)
    {
        text = default;
        var end = data[pos..].IndexOf((byte)0);
        if (end < 0) return false;
        text = data.Slice(pos, end);
        var next = pos + ((end + 4) & ~3);
        if (next > data.Length) return false;
        pos = next;
        return true;
    }

    static bool SkipString(ReadOnlySpan<byte> data, ref int pos) => ReadString(data, ref pos, out _);
}
