namespace Orvane.Tracking.Tflite;

/// <summary>
/// How a sparse constant is stored: the traversal order of its dimensions and, per traversed
/// dimension, either a dense size or CSR segments and indices.
/// </summary>
public sealed record TfliteSparsity(int[] TraversalOrder, int[] BlockMap, IReadOnlyList<TfliteSparseDimension> Dimensions);

/// <summary>One traversed dimension of a sparse tensor: dense (<see cref="DenseSize"/>) or CSR (<see cref="Segments"/>, <see cref="Indices"/>).</summary>
public sealed record TfliteSparseDimension(bool IsSparse, int DenseSize, int[] Segments, int[] Indices);
