using System.Numerics.Tensors;
using System.Runtime.InteropServices;
using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Conversion;

/// <summary>
/// Values of constant tensors as float32, NHWC as TFLite stores them: stored floats, float16 widened,
/// sparse ones densified, and the outputs of DEQUANTIZE / DENSIFY over constants, which are folded here
/// rather than run as graph nodes. Results are cached per tensor.
/// </summary>
sealed class ConstantValues
{
    readonly TfliteModel model_;
    readonly Dictionary<int, TfliteOperator> producers_ = [];
    readonly Dictionary<int, float[]> cache_ = [];

    public ConstantValues(TfliteModel model)
    {
        model_ = model;
        foreach (var op in model.Operators)
            foreach (var o in op.Outputs)
                if (o >= 0) producers_[o] = op;
    }

    /// <summary>True when the tensor's value is known at conversion time.</summary>
    public bool IsConstant(int tensor)
    {
        if (tensor < 0) return false;
        if (model_.Tensors[tensor].IsConstant) return true;
        return producers_.TryGetValue(tensor, out var op) && IsFolded(op);
    }

    /// <summary>True for an operator computed here instead of in the graph.</summary>
    public bool IsFolded(TfliteOperator op) =>
        op.Op is TfliteOp.Dequantize or TfliteOp.Densify && op.Inputs.Length == 1 && IsConstant(op.Inputs[0]);

    public float[] Floats(int tensor)
    {
        if (cache_.TryGetValue(tensor, out var cached)) return cached;
        var t = model_.Tensors[tensor];
        float[] values;
        if (t.IsConstant) values = Decode(t);
        // float16 is widened and sparse data densified where the constant itself is decoded
        else if (producers_.TryGetValue(tensor, out var op) && IsFolded(op)) values = Floats(op.Inputs[0]);
        else throw new InvalidOperationException($"tensor \"{t.Name}\" is not a constant");
        cache_[tensor] = values;
        return values;
    }

    public int[] Ints(int tensor)
    {
        var t = model_.Tensors[tensor];
        if (!t.IsConstant) throw new NotSupportedException($"tensor \"{t.Name}\" must be a constant for the converter");
        return t.Type switch
        {
            TfliteTensorType.Int32 => MemoryMarshal.Cast<byte, int>(t.Data.Span).ToArray(),
            TfliteTensorType.Int64 => MemoryMarshal.Cast<byte, long>(t.Data.Span).ToArray().Select(v => checked((int)v)).ToArray(),
            _ => throw new NotSupportedException($"tensor \"{t.Name}\" is {t.Type}, not an integer tensor"),
        };
    }

    static float[] Decode(TfliteTensor t)
    {
        var stored = t.Type switch
        {
            TfliteTensorType.Float32 => MemoryMarshal.Cast<byte, float>(t.Data.Span).ToArray(),
            TfliteTensorType.Float16 => Widen(MemoryMarshal.Cast<byte, Half>(t.Data.Span)),
            _ => throw new NotSupportedException($"constant \"{t.Name}\" is {t.Type}; only float32 and float16 constants are supported"),
        };
        if (t.Sparsity is { } s) return SparseTensor.Densify(s, t.Shape, stored);
        if (stored.Length != t.ElementCount) throw new TfliteFormatException($"constant \"{t.Name}\" holds {stored.Length} values for shape [{string.Join(",", t.Shape)}]");
        return stored;
    }

    static float[] Widen(ReadOnlySpan<Half> values)
    {
        var wide = new float[values.Length];
        TensorPrimitives.ConvertToSingle(values, wide);
        return wide;
    }
}
