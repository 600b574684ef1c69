/*
 * Reads the fields of one flatbuffer table by field number. A table starts with a signed offset to
 * its vtable, whose 16-bit slots tell where each field lies relative to the table. The field
 * readers find that place through FieldOffset, directly or by way of VectorRange or Byte, and
 * Require checks the range before bytes are read. Nested tables are further values over the same
 * array, each checked by the constructor.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvane.Tracking.Tflite;

/// <summary>
/// One table of a flatbuffer, read in place with every offset checked against the buffer, so a
/// truncated or damaged file ends in a <see cref="TfliteFormatException"/>, never an out-of-range read.
/// </summary>
readonly struct FlatTable
{
    readonly byte[] data_;
    readonly int position_;
    readonly int vtable_;
    readonly int vtableSize_;

    FlatTable(byte[] data, int position)
    {
        data_ = data;
        position_ = position;
        // The stored offset is signed and subtracted, so the vtable may lie on either side: at
        // position 200, 60 gives 140 and -60 gives 260. An overflow throws OverflowException,
        // which TfliteModel.Read turns into a format error.
        vtable_ = checked(position - ReadInt32(data, position));
        vtableSize_ = ReadUInt16(data, vtable_);
        Require(data, vtable_, vtableSize_);
    }

    /// <summary>The root table of a whole flatbuffer.</summary>
    public static FlatTable Root(byte[] data) => new(data, (int)ReadUInt32(data, 0));

    public int Int32(int field, int fallback = 0)
    {
        var o = FieldOffset(field);
        return o == 0 ? fallback : ReadInt32(data_, position_ + o);
    }

    public uint UInt32(int field, uint fallback = 0)
    {
        var o = FieldOffset(field);
        return o == 0 ? fallback : ReadUInt32(data_, position_ + o);
    }

    public ulong UInt64(int field)
    {
        var o = FieldOffset(field);
        if (o == 0) return 0;
        Require(data_, position_ + o, 8);
        return BinaryPrimitives.ReadUInt64LittleEndian(data_.AsSpan(position_ + o));
    }

    public byte Byte(int field, byte fallback = 0)
    {
        var o = FieldOffset(field);
        if (o == 0) return fallback;
        Require(data_, position_ + o, 1);
        return data_[position_ + o];
    }

    public bool Bool(int field) => Byte(field) != 0;

    public FlatTable? Table(int field)
    {
        var o = FieldOffset(field);
        if (o == 0) return null;
        var at = position_ + o;
        // The stored offset counts from the field itself, not from the table's start. The cast is
        // checked too, so a value above int.MaxValue throws instead of turning negative.
        return new FlatTable(data_, checked(at + (int)ReadUInt32(data_, at)));
    }

    public string? String(int field)
    {
        var (start, length) = VectorRange(field, 1);
        // A present string of length 0 gives an empty string, since its start is at least 4; null
        // means the field is absent.
        return start < 0 ? null : Encoding.UTF8.GetString(data_, start, length);
    }

    public int[] Int32Vector(int field)
    {
        var (start, length) = VectorRange(field, 4);
        var values = new int[Math.Max(length, 0)];
        for (var i = 0; i < values.Length; i++) values[i] = ReadInt32(data_, start + 4 * i);
        return values;
    }

    /// <summary>The bytes of a vector field, as a window on the file (empty when absent).</summary>
    public ReadOnlyMemory<byte> Bytes(int field, int elementSize = 1)
    {
        var (start, length) = VectorRange(field, elementSize);
        return start < 0 ? ReadOnlyMemory<byte>.Empty : data_.AsMemory(start, length * elementSize);
    }

    public FlatTable[] TableVector(int field)
    {
        var (start, length) = VectorRange(field, 4);
        var tables = new FlatTable[Math.Max(length, 0)];
        for (var i = 0; i < tables.Length; i++)
        {
            // Each element is an offset from its own slot: with start 100, element 2 sits at 108,
            // and a stored 40 there leads to a table at 148.
            var at = start + 4 * i;
            tables[i] = new FlatTable(data_, checked(at + (int)ReadUInt32(data_, at)));
        }
        return tables;
    }

    (int Start, int Length) VectorRange(int field, int elementSize)
    {
        var o = FieldOffset(field);
        if (o == 0) return (-1, 0);
        var at = position_ + o;
        var vector = checked(at + (int)ReadUInt32(data_, at));
        var length = ReadInt32(data_, vector);
        if (length < 0) throw new TfliteFormatException($"a vector at byte {vector} has a negative length");
        // The product is checked because a count of 1073741824 with 4-byte elements would wrap to
        // 0 and pass. Callers allocate only after this test, so a damaged count fails first.
        Require(data_, vector + 4, checked(length * elementSize));
        return (vector + 4, length);
    }

    int FieldOffset(int field)
    {
        // The vtable's first 4 bytes hold two sizes, so field 3 has its slot at byte 10 and needs
        // a vtable of at least 12 bytes. A shorter vtable and a stored 0 both mean the field is
        // absent.
        var slot = 4 + 2 * field;
        return slot + 2 > vtableSize_ ? 0 : ReadUInt16(data_, vtable_ + slot);
    }

    static void Require(byte[] data, int at, int length)
    {
        // The sum is made as a long: 2147483640 + 16 would wrap negative as an int and pass the
        // comparison.
        if (at < 0 || length < 0 || (long)at + length > data.Length)
            throw new TfliteFormatException($"an offset points outside the file (byte {at} + {length} of {data.Length}); the file is truncated or damaged");
    }

    static int ReadInt32(byte[] data, int at)
    {
        Require(data, at, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));
    }

    static uint ReadUInt32(byte[] data, int at)
    {
        Require(data, at, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
    }

    static ushort ReadUInt16(byte[] data, int at)
    {
        Require(data, at, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
    }
}
