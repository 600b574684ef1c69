/*
 * Turns a tree of nodes into the bytes of a flatbuffer, so tests can make small models in code.
 * Build reserves the root offset, writes the identifier and lets Write append the tree node by
 * node to one growing byte list. Write returns the position where a node starts, and the parent
 * then patches that position into a slot it reserved earlier. A node used in two places is written
 * twice.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvane.Tracking.Tests.Reference;

/// <summary>
/// A minimal flatbuffer writer for test models: objects are laid out parent first, children after, so
/// every offset points forward as the format requires. Fields are not aligned (the reader does not need it).
/// </summary>
sealed class FlatBuilder
{
    /// <summary>
    /// The closed set of things that Write can lay out; a new kind needs a case there.
    /// </summary>
    public abstract record Node;
    /// <summary>Fields by schema index; scalars are byte, bool, int, uint, float or long, anything else a <see cref="Node"/>.</summary>
    public sealed record Table(params (int Field, object Value)[] Fields) : Node;
    /// <summary>
    /// Items are stored as offsets to objects written after the vector, whereas Ints and Bytes hold
    /// their values in place.
    /// </summary>
    public sealed record Vector(params Node[] Items) : Node;
    public sealed record Ints(params int[] Values) : Node;
    public sealed record Bytes(byte[] Values) : Node;
    public sealed record Text(string Value) : Node;

    readonly List<byte> out_ = [];

    public static byte[] Build(Node root, string identifier)
    {
        var b = new FlatBuilder();
        b.out_.AddRange(new byte[4]);
        b.out_.AddRange(Encoding.ASCII.GetBytes(identifier));
        var at = b.Write(root);
        // The root offset sits at position 0, so the distance stored equals the position of the
        // root.
        b.Patch(0, at);
        return [.. b.out_];
    }

    int Write(Node node)
    {
        switch (node)
        {
            case Table t:
                return WriteTable(t);
            case Ints v:
            {
                var at = Int(v.Values.Length);
                foreach (var x in v.Values) Int(x);
                return at;
            }
            case Bytes v:
            {
                var at = Int(v.Values.Length);
                out_.AddRange(v.Values);
                return at;
            }
            case Text s:
            {
                var bytes = Encoding.UTF8.GetBytes(s.Value);
                var at = Int(bytes.Length);
                out_.AddRange(bytes);
                // The closing zero is not counted in the length written before it.
                out_.Add(0);
                return at;
            }
            case Vector v:
            {
                var at = Int(v.Items.Length);
                // ToArray makes the query run now, so all slots lie side by side before the first
                // child is appended.
                var slots = v.Items.Select(_ => Int(0)).ToArray();
                for (var i = 0; i < v.Items.Length; i++) Patch(slots[i], Write(v.Items[i]));
                return at;
            }
            default:
                throw new ArgumentException($"unknown node {node}");
        }
    }

    /// <summary>
    /// Writes the vtable, then the inline fields, then the children, and returns the position of
    /// the table, not of the vtable. With an int in field 0 and a byte in field 2 the vtable takes
    /// 10 bytes, the table 9, and the offsets are 4, 0 and 8.
    /// </summary>
    int WriteTable(Table t)
    {
        var fieldCount = t.Fields.Length == 0 ? 0 : t.Fields.Max(f => f.Field) + 1;
        var sizes = t.Fields.Select(f => Size(f.Value)).ToArray();
        var vtable = out_.Count;
        Short((short)(4 + 2 * fieldCount));
        Short((short)(4 + sizes.Sum()));
        // An index that was not given keeps offset 0, which tells a reader that the field is
        // absent.
        var offsets = new short[fieldCount];
        var inTable = 4;
        for (var i = 0; i < t.Fields.Length; i++)
        {
            offsets[t.Fields[i].Field] = (short)inTable;
            inTable += sizes[i];
        }
        foreach (var o in offsets) Short(o);
        // the table's first word: its distance back to the vtable
        var table = Int(out_.Count - vtable);
        // Children wait until all inline fields are written; appended earlier they would shift the
        // later fields away from the offsets in the vtable.
        var pending = new List<(int Slot, Node Child)>();
        foreach (var (_, value) in t.Fields)
        {
            // Matches the exact boxed type, so an enum value must be cast to its number first.
            switch (value)
            {
                case byte v: out_.Add(v); break;
                case bool v: out_.Add(v ? (byte)1 : (byte)0); break;
                case int v: Int(v); break;
                case uint v: Int((int)v); break;
                case float v: Int(BitConverter.SingleToInt32Bits(v)); break;
                case long v: Int((int)v); Int((int)(v >> 32)); break;
                case Node child: pending.Add((Int(0), child)); break;
                default: throw new ArgumentException($"unsupported field value {value}");
            }
        }
        foreach (var (slot, child) in pending) Patch(slot, Write(child));
        return table;
    }

    /// <summary>
    /// Must agree with the number of bytes WriteTable appends for each type, since the offsets are
    /// summed from it. A node counts 4 for its offset.
    /// </summary>
    static int Size(object value) => value switch { byte or bool => 1, long => 8, _ => 4 };

    int Int(int value)
    {
        var at = out_.Count;
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        out_.AddRange(b.ToArray());
        return at;
    }

    void Short(short value)
    {
        out_.Add((byte)value);
        out_.Add((byte)(value >> 8));
    }

    /// <summary>
    /// Offsets are relative to the slot that holds them: a slot at 20 pointing to 50 stores 30.
    /// </summary>
    void Patch(int slot, int target)
    {
        var b = BitConverter.GetBytes(target - slot);
        for (var i = 0; i < 4; i++) out_[slot + i] = b[i];
    }
}
