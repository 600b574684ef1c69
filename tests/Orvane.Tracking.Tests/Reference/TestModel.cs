using System.Runtime.InteropServices;
using Orvane.Tracking.Tflite;
using static Orvane.Tracking.Tests.Reference.FlatBuilder;

namespace Orvane.Tracking.Tests.Reference;

/// <summary>
/// Small TFLite models written here, for operator cases the published models do not hold (other
/// resize flags, slice masks, channel-axis concatenation...). Tensors without values are run-time inputs.
/// </summary>
sealed class TestModel
{
    public sealed record TensorSpec(int[] Shape, float[]? Floats = null, int[]? Ints = null, Table? Sparsity = null, string? Name = null);

    readonly List<TensorSpec> tensors_ = [];
    readonly List<(TfliteOp Op, int[] Inputs, int Output, Table? Options)> operators_ = [];

    /// <summary>A float tensor; with values it is a constant.</summary>
    public int Tensor(int[] shape, float[]? values = null, Table? sparsity = null, string? name = null)
    {
        tensors_.Add(new(shape, values, null, sparsity, name));
        return tensors_.Count - 1;
    }

    /// <summary>An int32 constant (paddings, axes, sizes, slice bounds).</summary>
    public int Ints(params int[] values) => IntsShaped([values.Length], values);

    public int IntsShaped(int[] shape, int[] values)
    {
        tensors_.Add(new(shape, null, values));
        return tensors_.Count - 1;
    }

    /// <summary>Adds an operator writing a new tensor of the given shape; returns that tensor.</summary>
    public int Op(TfliteOp op, int[] inputs, int[] outputShape, Table? options = null, string? name = null)
    {
        var output = Tensor(outputShape, name: name);
        operators_.Add((op, inputs, output, options));
        return output;
    }

    /// <summary>Random floats in [-1, 1].</summary>
    public static float[] Random(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => random.NextSingle() * 2 - 1).ToArray();
    }

    /// <summary>The model read back from its flatbuffer; graph inputs are the tensors without values, the output the last operator's.</summary>
    public TfliteModel Build() => TfliteModel.Read(Bytes());

    /// <summary>The flatbuffer.</summary>
    public byte[] Bytes()
    {
        var codes = operators_.Select(o => (int)o.Op).Distinct().ToList();
        var buffers = new List<Node> { new Table() };
        var tensors = new List<Node>();
        for (var i = 0; i < tensors_.Count; i++)
        {
            var t = tensors_[i];
            var fields = new List<(int, object)> { (0, new FlatBuilder.Ints(t.Shape)), (1, (byte)(t.Ints is null ? 0 : 2)) };
            var data = t.Floats is { } f ? MemoryMarshal.AsBytes(f.AsSpan()).ToArray() : t.Ints is { } n ? MemoryMarshal.AsBytes(n.AsSpan()).ToArray() : null;
            if (data is not null)
            {
                buffers.Add(new Table((0, new Bytes(data))));
                fields.Add((2, (uint)(buffers.Count - 1)));
            }
            else fields.Add((2, 0u));
            fields.Add((3, new FlatBuilder.Text(t.Name ?? $"t{i}")));
            if (t.Sparsity is { } s) fields.Add((6, s));
            tensors.Add(new Table([.. fields]));
        }
        var produced = operators_.Select(o => o.Output).ToHashSet();
        var inputs = Enumerable.Range(0, tensors_.Count).Where(i => tensors_[i].Floats is null && tensors_[i].Ints is null && !produced.Contains(i)).ToArray();
        var ops = operators_.Select(o => (Node)new Table(
            (0, (uint)codes.IndexOf((int)o.Op)), (1, new FlatBuilder.Ints(o.Inputs)), (2, new FlatBuilder.Ints(o.Output)),
            (4, o.Options ?? new Table()))).ToArray();
        var model = new Table(
            (0, 3u),
            (1, new Vector([.. codes.Select(c => (Node)new Table((0, (byte)Math.Min(c, 127)), (2, 1), (3, c)))])),
            (2, new Vector(new Table((0, new Vector([.. tensors])), (1, new FlatBuilder.Ints(inputs)), (2, new FlatBuilder.Ints(operators_[^1].Output)), (3, new Vector(ops))))),
            (4, new Vector([.. buffers])));
        return FlatBuilder.Build(model, TfliteModel.Identifier);
    }
}
