using System.Buffers.Binary;
using System.Text;

namespace Orvane.Platform.Osc;

/// <summary>
/// Encodes OSC 1.0 messages and bundles into a growable buffer that is reused between packets.
/// Bundles carry the "immediately" time tag. Types written: i, f, s (others are not produced).
/// </summary>
public sealed class OscPacketWriter
{
    const long IMMEDIATELY = 1;

    byte[] buffer_ = new byte[1024];
    readonly Stack<int> bundleStarts_ = new();
    readonly Stack<int> elementStarts_ = new();

    /// <summary>Bytes of the packet written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The packet written so far.</summary>
    public ReadOnlySpan<byte> Packet => buffer_.AsSpan(0, Length);

    /// <summary>Starts a new packet.</summary>
    public void Clear()
    {
        Length = 0;
        bundleStarts_.Clear();
        elementStarts_.Clear();
    }

    /// <summary>Opens a bundle (at top level or inside the open bundle).</summary>
    public void BeginBundle()
    {
        BeginElement();
        bundleStarts_.Push(Length);
        WriteBytes("#bundle\0"u8);
        Ensure(8);
        BinaryPrimitives.WriteInt64BigEndian(buffer_.AsSpan(Length), IMMEDIATELY);
        Length += 8;
    }

    /// <summary>Closes the innermost open bundle.</summary>
    public void EndBundle()
    {
        bundleStarts_.Pop();
        EndElement();
    }

    /// <summary>Writes one message (inside the open bundle, if any).</summary>
    public void Message(string address, ReadOnlySpan<OscArgument> arguments)
    {
        ArgumentNullException.ThrowIfNull(address);
        BeginElement();
        WriteString(address);
        Ensure(arguments.Length + 5);
        var tagStart = Length;
        buffer_[Length++] = (byte)',';
        foreach (var a in arguments)
        {
            if (a.Type is not (OscType.Int32 or OscType.Float32 or OscType.String))
                throw new ArgumentException($"cannot encode OSC type '{(char)a.Type}'", nameof(arguments));
            buffer_[Length++] = (byte)a.Type;
        }
        buffer_[Length++] = 0;
        Pad(tagStart);
        foreach (var a in arguments)
        {
            switch (a.Type)
            {
                case OscType.Int32:
                    Ensure(4);
                    BinaryPrimitives.WriteInt32BigEndian(buffer_.AsSpan(Length), a.IntValue);
                    Length += 4;
                    break;
                case OscType.Float32:
                    Ensure(4);
                    BinaryPrimitives.WriteSingleBigEndian(buffer_.AsSpan(Length), a.FloatValue);
                    Length += 4;
                    break;
                default:
                    WriteString(a.StringValue!);
                    break;
            }
        }
        EndElement();
    }

    void BeginElement()
    {
        if (bundleStarts_.Count == 0) return;
        Ensure(4);
        elementStarts_.Push(Length);
        Length += 4;
    }

    void EndElement()
    {
        if (bundleStarts_.Count == 0) return;
        var start = elementStarts_.Pop();
        BinaryPrimitives.WriteInt32BigEndian(buffer_.AsSpan(start), Length - start - 4);
    }

    void WriteString(string s)
    {
        var start = Length;
        Ensure(Encoding.UTF8.GetMaxByteCount(s.Length) + 4);
        Length += Encoding.UTF8.GetBytes(s, buffer_.AsSpan(Length));
        buffer_[Length++] = 0;
        Pad(start);
    }

    void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer_.AsSpan(Length));
        Length += bytes.Length;
    }

    // NUL-pads from start so the written span ends on a 4-byte boundary.
    void Pad(int start)
    {
        Ensure(4);
        while (((Length - start) & 3) != 0) buffer_[Length++] = 0;
    }

    void Ensure(int more)
    {
        if (Length + more <= buffer_.Length) return;
        Array.Resize(ref buffer_, Math.Max(buffer_.Length * 2, Length + more));
    }
}
