namespace Orvane.Tracking.Models;

/// <summary>A graph input or output: its name and shape (NHWC for images, as TFLite has it).</summary>
public sealed record ModelTensor(string Name, int[] Shape)
{
    /// <summary>Number of float elements.</summary>
    public int ElementCount => Shape.Aggregate(1, (a, b) => a * b);

    /// <summary>The shape written as [a,b,c].</summary>
    public string ShapeText => $"[{string.Join(",", Shape)}]";

    /// <inheritdoc />
    public override string ToString() => $"{Name} {ShapeText}";
}
