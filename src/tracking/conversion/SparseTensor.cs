using Orvane.Tracking.Tflite;

namespace Orvane.Tracking.Conversion;

/// <summary>
/// Expands a sparse TFLite constant into its dense row-major form. The stored values follow the
/// traversal order; a dense level runs over its whole size, a CSR level over the indices its segment
/// holds. Block-sparse layouts (levels beyond the tensor's rank) are refused: no model here uses them.
/// </summary>
static class SparseTensor
{
    public static float[] Densify(TfliteSparsity sparsity, int[] denseShape, ReadOnlySpan<float> values)
    {
        var rank = denseShape.Length;
        if (sparsity.BlockMap.Length > 0 || sparsity.Dimensions.Count != rank) throw new NotSupportedException("block-sparse constants are not supported");
        if (sparsity.TraversalOrder.Length != rank || !sparsity.TraversalOrder.Order().SequenceEqual(Enumerable.Range(0, rank)))
            throw new TfliteFormatException("a sparse tensor's traversal order is not a permutation of its dimensions");
        var dense = new float[denseShape.Aggregate(1, (a, b) => a * b)];
        var indices = new int[rank];
        var next = 0;
        Populate(sparsity, denseShape, values, dense, indices, 0, 0, ref next);
        if (next != values.Length) throw new TfliteFormatException($"a sparse tensor stores {values.Length} values but its indices place {next}");
        return dense;
    }

    static void Populate(TfliteSparsity s, int[] shape, ReadOnlySpan<float> values, float[] dense, int[] indices, int level, int previous, ref int next)
    {
        if (level == indices.Length)
        {
            if (next >= values.Length) throw new TfliteFormatException("a sparse tensor's indices place more values than it stores");
            dense[FlatIndex(s, shape, indices)] = values[next++];
            return;
        }
        var dim = s.Dimensions[level];
        if (!dim.IsSparse)
        {
            for (var i = 0; i < dim.DenseSize; i++)
            {
                indices[level] = i;
                Populate(s, shape, values, dense, indices, level + 1, previous * dim.DenseSize + i, ref next);
            }
            return;
        }
        if (previous + 1 >= dim.Segments.Length) throw new TfliteFormatException("a sparse tensor's segments are too short");
        for (var i = dim.Segments[previous]; i < dim.Segments[previous + 1]; i++)
        {
            if (i >= dim.Indices.Length) throw new TfliteFormatException("a sparse tensor's segment points past its indices");
            indices[level] = dim.Indices[i];
            Populate(s, shape, values, dense, indices, level + 1, i, ref next);
        }
    }

    // level k walks dimension TraversalOrder[k]
    static int FlatIndex(TfliteSparsity s, int[] shape, int[] indices)
    {
        var rank = shape.Length;
        Span<int> original = stackalloc int[rank];
        for (var level = 0; level < rank; level++) original[s.TraversalOrder[level]] = indices[level];
        var flat = 0;
        for (var d = 0; d < rank; d++)
        {
            if ((uint)original[d] >= (uint)shape[d]) throw new TfliteFormatException("a sparse tensor's index lies outside its shape");
            flat = flat * shape[d] + original[d];
        }
        return flat;
    }
}
