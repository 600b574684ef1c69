using System.Text;

namespace Orvane.Tracking.Tflite;

/// <summary>
/// A TFLite model read from its flatbuffer (the first subgraph): tensors with their constant bytes,
/// operators in execution order, graph inputs and outputs. Reading checks every offset, so a damaged
/// file gives a <see cref="TfliteFormatException"/>.
/// </summary>
public sealed class TfliteModel
{
    /// <summary>The file identifier TFLite writes at bytes 4..7.</summary>
    public const string Identifier = "TFL3";

    TfliteModel(IReadOnlyList<TfliteTensor> tensors, IReadOnlyList<TfliteOperator> operators, int[] inputs, int[] outputs)
    {
        Tensors = tensors;
        Operators = operators;
        Inputs = inputs;
        Outputs = outputs;
    }

    /// <summary>Every tensor, by index.</summary>
    public IReadOnlyList<TfliteTensor> Tensors { get; }

    /// <summary>Operators in execution order.</summary>
    public IReadOnlyList<TfliteOperator> Operators { get; }

    /// <summary>Indices of the graph's input tensors.</summary>
    public int[] Inputs { get; }

    /// <summary>Indices of the graph's output tensors.</summary>
    public int[] Outputs { get; }

    /// <summary>True when the bytes carry the TFLite identifier.</summary>
    public static bool HasIdentifier(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[4..8].SequenceEqual(Encoding.ASCII.GetBytes(Identifier));

    /// <summary>Reads a model from the whole file's bytes (kept: constants are windows on them).</summary>
    public static TfliteModel Read(byte[] data)
    {
        try
        {
            return ReadChecked(data);
        }
        catch (OverflowException)
        {
            throw new TfliteFormatException("an offset or length overflows; the file is damaged");
        }
    }

    static TfliteModel ReadChecked(byte[] data)
    {
        if (!HasIdentifier(data)) throw new TfliteFormatException($"not a TFLite model (no \"{Identifier}\" identifier)");
        var root = FlatTable.Root(data);
        var codes = root.TableVector(1);
        var subgraphs = root.TableVector(2);
        var buffers = root.TableVector(4);
        if (subgraphs.Length == 0) throw new TfliteFormatException("the model has no subgraph");
        var graph = subgraphs[0];

        var tensorTables = graph.TableVector(0);
        var tensors = new TfliteTensor[tensorTables.Length];
        for (var i = 0; i < tensors.Length; i++) tensors[i] = ReadTensor(i, tensorTables[i], buffers, data);

        var operatorTables = graph.TableVector(3);
        var operators = new TfliteOperator[operatorTables.Length];
        for (var i = 0; i < operators.Length; i++)
        {
            var t = operatorTables[i];
            var codeIndex = (int)t.UInt32(0);
            if (codeIndex >= codes.Length) throw new TfliteFormatException($"operator {i} names operator code {codeIndex} of {codes.Length}");
            var code = codes[codeIndex];
            // Codes above 127 live in the newer int field; the old byte field stays for older readers.
            var builtin = Math.Max(code.Byte(0), code.Int32(3));
            var inputs = CheckIndices(t.Int32Vector(1), tensors.Length, $"operator {i}");
            var outputs = CheckIndices(t.Int32Vector(2), tensors.Length, $"operator {i}");
            operators[i] = new TfliteOperator(i, builtin, builtin == (int)TfliteOp.Custom ? code.String(1) ?? "custom" : null, inputs, outputs, t.Table(4));
        }
        var graphInputs = CheckIndices(graph.Int32Vector(1), tensors.Length, "the graph's inputs");
        var graphOutputs = CheckIndices(graph.Int32Vector(2), tensors.Length, "the graph's outputs");
        return new TfliteModel(tensors, operators, graphInputs, graphOutputs);
    }

    static TfliteTensor ReadTensor(int index, FlatTable t, FlatTable[] buffers, byte[] file)
    {
        var shape = t.Int32Vector(0);
        var type = (TfliteTensorType)t.Byte(1);
        var bufferIndex = (int)t.UInt32(2);
        var name = t.String(3) ?? $"tensor_{index}";
        if (bufferIndex >= buffers.Length) throw new TfliteFormatException($"tensor \"{name}\" names buffer {bufferIndex} of {buffers.Length}");
        var data = ReadBuffer(buffers[bufferIndex], file, name);
        var sparsity = t.Table(6) is { } s ? ReadSparsity(s) : null;
        return new TfliteTensor(index, name, shape, type, data, sparsity);
    }

    static ReadOnlyMemory<byte> ReadBuffer(FlatTable buffer, byte[] file, string tensor)
    {
        var inline = buffer.Bytes(0);
        if (!inline.IsEmpty) return inline;
        // Models above 2 GB keep their buffers after the flatbuffer, addressed by offset and size.
        var offset = buffer.UInt64(1);
        var size = buffer.UInt64(2);
        if (offset <= 1 || size == 0) return ReadOnlyMemory<byte>.Empty;
        if (offset + size > (ulong)file.Length) throw new TfliteFormatException($"the data of tensor \"{tensor}\" lies outside the file; the file is truncated");
        return file.AsMemory((int)offset, (int)size);
    }

    static TfliteSparsity ReadSparsity(FlatTable s)
    {
        var dimensions = s.TableVector(2).Select(d =>
        {
            var sparse = d.Byte(0) == 1;
            return new TfliteSparseDimension(sparse, d.Int32(1), sparse ? IndexVector(d, 2, 3) : [], sparse ? IndexVector(d, 4, 5) : []);
        }).ToList();
        return new TfliteSparsity(s.Int32Vector(0), s.Int32Vector(1), dimensions);
    }

    // A union of Int32Vector / Uint16Vector / Uint8Vector tables, each holding "values".
    static int[] IndexVector(FlatTable d, int typeField, int valueField)
    {
        var kind = d.Byte(typeField);
        if (d.Table(valueField) is not { } v) throw new TfliteFormatException("a sparse dimension lacks its index vector");
        switch (kind)
        {
            case 1:
                return v.Int32Vector(0);
            case 2:
            {
                var bytes = v.Bytes(0, 2).Span;
                var values = new int[bytes.Length / 2];
                for (var i = 0; i < values.Length; i++) values[i] = bytes[2 * i] | bytes[2 * i + 1] << 8;
                return values;
            }
            case 3:
            {
                var bytes = v.Bytes(0).Span;
                var values = new int[bytes.Length];
                for (var i = 0; i < values.Length; i++) values[i] = bytes[i];
                return values;
            }
            default:
                throw new TfliteFormatException($"sparse index vector type {kind} is not known");
        }
    }

    static int[] CheckIndices(int[] indices, int count, string owner)
    {
        foreach (var i in indices)
            if (i < -1 || i >= count) throw new TfliteFormatException($"{owner} names tensor {i} of {count}");
        return indices;
    }
}
