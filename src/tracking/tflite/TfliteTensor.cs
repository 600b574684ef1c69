namespace Orvane.Tracking.Tflite;

/// <summary>One tensor of a TFLite graph; <see cref="Data"/> holds its bytes when it is a constant.</summary>
public sealed record TfliteTensor(int Index, string Name, int[] Shape, TfliteTensorType Type, ReadOnlyMemory<byte> Data, TfliteSparsity? Sparsity)
{
    /// <summary>True when the file stores the tensor's values (weights, shapes).</summary>
    public bool IsConstant => !Data.IsEmpty;

    /// <summary>Number of elements of the (dense) shape.</summary>
    public int ElementCount => Shape.Aggregate(1, (a, b) => a * b);
}
