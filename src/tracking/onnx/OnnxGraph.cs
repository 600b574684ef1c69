using System.Runtime.InteropServices;

namespace Orvane.Tracking.Onnx;

/// <summary>
/// An ONNX graph being built (nodes in order, constant initialisers, typed inputs and outputs), written
/// as a ModelProto by <see cref="ToModel"/>. Element types are ONNX's numbers (1 float, 7 int64).
/// </summary>
sealed class OnnxGraph
{
    public const int Float = 1;
    public const int Int64 = 7;
    // Opset 13: ReduceMean still takes its axes as an attribute; ORT runs it with every optimisation.
    const int OpsetVersion = 13;
    const int IrVersion = 8;

    readonly List<ProtoWriter> nodes_ = [];
    readonly List<ProtoWriter> initializers_ = [];
    readonly List<ProtoWriter> inputs_ = [];
    readonly List<ProtoWriter> outputs_ = [];
    readonly HashSet<string> names_ = [];
    int next_;

    /// <summary>A name not used yet in the graph, built from a hint.</summary>
    public string FreshName(string hint)
    {
        var name = hint;
        while (!names_.Add(name)) name = $"{hint}__{next_++}";
        return name;
    }

    public void AddInput(string name, int elementType, IReadOnlyList<int> dims) => inputs_.Add(ValueInfo(name, elementType, dims));

    public void AddOutput(string name, int elementType, IReadOnlyList<int> dims) => outputs_.Add(ValueInfo(name, elementType, dims));

    public string AddFloats(string hint, ReadOnlySpan<float> values, params long[] dims) =>
        AddInitializer(hint, Float, MemoryMarshal.AsBytes(values), dims);

    public string AddInt64s(string hint, params long[] values) =>
        AddInitializer(hint, Int64, MemoryMarshal.AsBytes(values.AsSpan()), values.Length);

    public string AddInitializer(string hint, int elementType, ReadOnlySpan<byte> raw, params long[] dims)
    {
        var name = FreshName(hint);
        // TensorProto: dims 1, data_type 2, name 8, raw_data 9 (little-endian, as this machine).
        var t = new ProtoWriter();
        foreach (var d in dims) t.Varint(1, d);
        t.Varint(2, elementType);
        t.String(8, name);
        t.Bytes(9, raw);
        initializers_.Add(t);
        return name;
    }

    /// <summary>Adds a node with one output named after <paramref name="output"/> (a fresh name when null); returns that name.</summary>
    public string Node(string opType, IReadOnlyList<string> inputs, string? output = null, params OnnxAttribute[] attributes)
    {
        var name = output ?? FreshName(opType);
        if (output is not null) names_.Add(output);
        // NodeProto: input 1, output 2, name 3, op_type 4, attribute 5.
        var n = new ProtoWriter();
        foreach (var i in inputs) n.String(1, i);
        n.String(2, name);
        n.String(3, name);
        n.String(4, opType);
        foreach (var a in attributes) n.Message(5, a.Encode());
        nodes_.Add(n);
        return name;
    }

    public byte[] ToModel(string graphName)
    {
        // GraphProto: node 1, name 2, initializer 5, input 11, output 12.
        var g = new ProtoWriter();
        foreach (var n in nodes_) g.Message(1, n);
        g.String(2, graphName);
        foreach (var t in initializers_) g.Message(5, t);
        foreach (var i in inputs_) g.Message(11, i);
        foreach (var o in outputs_) g.Message(12, o);
        // ModelProto: ir_version 1, producer_name 2, graph 7, opset_import 8 (OperatorSetIdProto: version 2).
        var opset = new ProtoWriter();
        opset.Varint(2, OpsetVersion);
        var m = new ProtoWriter();
        m.Varint(1, IrVersion);
        m.String(2, "Orvane.Tracking");
        m.Message(7, g);
        m.Message(8, opset);
        return m.ToArray();
    }

    static ProtoWriter ValueInfo(string name, int elementType, IReadOnlyList<int> dims)
    {
        // ValueInfoProto: name 1, type 2 -> TypeProto.tensor_type 1 -> elem_type 1, shape 2 -> dim 1 -> dim_value 1.
        var shape = new ProtoWriter();
        foreach (var d in dims)
        {
            var dim = new ProtoWriter();
            dim.Varint(1, d);
            shape.Message(1, dim);
        }
        var tensor = new ProtoWriter();
        tensor.Varint(1, elementType);
        tensor.Message(2, shape);
        var type = new ProtoWriter();
        type.Message(1, tensor);
        var info = new ProtoWriter();
        info.String(1, name);
        info.Message(2, type);
        return info;
    }
}
