using System.Runtime.InteropServices;
using Orvane.Tracking.Onnx;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Conversion;

/// <summary>
/// Where each TFLite tensor lives in the ONNX graph being built. Four-dimensional activations are kept
/// channels-first (NCHW, as ONNX's convolutions want) between layout-aware operators; every other tensor,
/// and the graph's edges, stay as TFLite has them (NHWC). A tensor asked for in the other layout gets one
/// Transpose, made once and reused; constants are written in whichever layout the asker needs.
/// </summary>
sealed class GraphValues(OnnxGraph graph, TfliteModel model, ConstantValues constants)
{
    /// <summary>NHWC axis -> its position in NCHW.</summary>
    public static readonly int[] NchwPositionOf = [0, 2, 3, 1];
    static readonly long[] toNchw_ = [0, 3, 1, 2];
    static readonly long[] toNhwc_ = [0, 2, 3, 1];

    readonly Dictionary<int, string> native_ = [];
    readonly Dictionary<int, string> nchw_ = [];

    public OnnxGraph Graph => graph;

    public TfliteModel Model => model;

    public ConstantValues Constants => constants;

    public int[] Shape(int tensor) => model.Tensors[tensor].Shape;

    public int Rank(int tensor) => Shape(tensor).Length;

    public bool HasNchw(int tensor) => nchw_.ContainsKey(tensor);

    public void SetNative(int tensor, string name) => native_[tensor] = name;

    public void SetNchw(int tensor, string name) => nchw_[tensor] = name;

    /// <summary>A fresh value name for a tensor's output.</summary>
    public string NameFor(int tensor) => graph.FreshName(model.Tensors[tensor].Name);

    /// <summary>The tensor as TFLite lays it out.</summary>
    public string Native(int tensor)
    {
        if (native_.TryGetValue(tensor, out var name)) return name;
        if (nchw_.TryGetValue(tensor, out var first))
            name = graph.Node("Transpose", [first], NameFor(tensor), ("perm", toNhwc_));
        else if (constants.IsConstant(tensor))
            name = Constant(tensor);
        else
            throw new InvalidOperationException($"tensor \"{model.Tensors[tensor].Name}\" is used before it is computed");
        native_[tensor] = name;
        return name;
    }

    /// <summary>A four-dimensional tensor channels-first.</summary>
    public string Nchw(int tensor)
    {
        if (nchw_.TryGetValue(tensor, out var name)) return name;
        var shape = Shape(tensor);
        if (shape.Length != 4) throw new InvalidOperationException($"tensor \"{model.Tensors[tensor].Name}\" has rank {shape.Length}, not 4");
        name = constants.IsConstant(tensor)
            ? graph.AddFloats(model.Tensors[tensor].Name, Permute(constants.Floats(tensor), shape), shape[0], shape[3], shape[1], shape[2])
            : graph.Node("Transpose", [Native(tensor)], graph.FreshName(model.Tensors[tensor].Name + "_nchw"), ("perm", toNchw_));
        nchw_[tensor] = name;
        return name;
    }

    /// <summary>
    /// An operand of an element-wise operator whose result is channels-first: a lower-rank operand
    /// broadcasts against NHWC from the right, so it is first widened to rank 4 with leading ones.
    /// </summary>
    public string BroadcastNchw(int tensor)
    {
        var shape = Shape(tensor);
        if (shape.Length == 4) return Nchw(tensor);
        if (shape.Length > 4) throw new NotSupportedException($"tensor \"{model.Tensors[tensor].Name}\" has rank {shape.Length}");
        var wide = Enumerable.Repeat(1, 4 - shape.Length).Concat(shape).ToArray();
        if (constants.IsConstant(tensor))
            return graph.AddFloats(model.Tensors[tensor].Name, Permute(constants.Floats(tensor), wide), wide[0], wide[3], wide[1], wide[2]);
        var reshaped = graph.Node("Reshape", [Native(tensor), graph.AddInt64s("shape", wide.Select(d => (long)d).ToArray())]);
        return graph.Node("Transpose", [reshaped], null, ("perm", toNchw_));
    }

    string Constant(int tensor)
    {
        var t = model.Tensors[tensor];
        if (t.Type is TfliteTensorType.Int32 or TfliteTensorType.Int64)
        {
            var ints = constants.Ints(tensor).Select(v => (long)v).ToArray();
            return graph.AddInitializer(t.Name, OnnxGraph.Int64, MemoryMarshal.AsBytes(ints.AsSpan()), t.Shape.Select(d => (long)d).ToArray());
        }
        return graph.AddFloats(t.Name, constants.Floats(tensor), t.Shape.Select(d => (long)d).ToArray());
    }

    /// <summary>NHWC values reordered to NCHW.</summary>
    public static float[] Permute(float[] nhwc, int[] shape)
    {
        int n = shape[0], h = shape[1], w = shape[2], c = shape[3];
        var nchw = new float[nhwc.Length];
        for (var b = 0; b < n; b++)
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    for (var ch = 0; ch < c; ch++)
                        nchw[((b * c + ch) * h + y) * w + x] = nhwc[((b * h + y) * w + x) * c + ch];
        return nchw;
    }
}
