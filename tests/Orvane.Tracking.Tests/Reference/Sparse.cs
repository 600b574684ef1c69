using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Tests.Reference;

/// <summary>
/// Sparse TFLite constants (no blocks) expanded from the schema's description: list the traversal coordinates of
/// every stored value (dense levels enumerate, CSR levels read their segment), then place each value.
/// </summary>
static class Sparse
{
    public static float[] Expand(TfliteSparsity s, int[] shape, float[] stored)
    {
        var coordinates = new List<int[]>();
        Enumerate(s, 0, 0, [], coordinates);
        Assert.Equal(stored.Length, coordinates.Count);
        var dense = new float[shape.Aggregate(1, (a, b) => a * b)];
        var rank = shape.Length;
        for (var v = 0; v < stored.Length; v++)
        {
            var c = coordinates[v];
            var index = new int[rank];
            for (var level = 0; level < c.Length; level++) index[s.TraversalOrder[level]] = c[level];
            var flat = 0;
            for (var d = 0; d < rank; d++) flat = flat * shape[d] + index[d];
            dense[flat] = stored[v];
        }
        return dense;
    }

    static void Enumerate(TfliteSparsity s, int level, int parent, int[] prefix, List<int[]> into)
    {
        if (level == s.Dimensions.Count) { into.Add(prefix); return; }
        var dim = s.Dimensions[level];
        if (dim.IsSparse)
            for (var k = dim.Segments[parent]; k < dim.Segments[parent + 1]; k++) Enumerate(s, level + 1, k, [.. prefix, dim.Indices[k]], into);
        else
            for (var i = 0; i < dim.DenseSize; i++) Enumerate(s, level + 1, parent * dim.DenseSize + i, [.. prefix, i], into);
    }
}
