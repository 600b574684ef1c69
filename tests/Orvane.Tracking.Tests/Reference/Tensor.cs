namespace Orvane.Tracking.Tests.Reference;

/// <summary>A dense float tensor in TFLite's own (row-major, NHWC) layout.</summary>
sealed class Tensor(int[] shape, float[] data)
{
    public int[] Shape { get; } = shape;
    public float[] Data { get; } = data;

    public Tensor(int[] shape) : this(shape, new float[shape.Aggregate(1, (a, b) => a * b)]) { }

    public int Rank => Shape.Length;

    /// <summary>The shape widened to rank 4 with leading ones.</summary>
    public int[] Shape4 => Enumerable.Repeat(1, 4 - Shape.Length).Concat(Shape).ToArray();
}
