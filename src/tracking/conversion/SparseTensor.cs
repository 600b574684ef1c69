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
        // level k walks dimension TraversalOrder[k]: its row-major stride and size
        var strides = new int[rank];
        var sizes = new int[rank];
        for (var level = 0; level < rank; level++)
        {
            var dim = sparsity.TraversalOrder[level];
            sizes[level] = denseShape[dim];
            strides[level] = denseShape[(dim + 1)..].Aggregate(1, (a, b) => a * b);
        }
        var next = 0;
        Populate(sparsity, strides, sizes, values, dense, 0, 0, 0, ref next);
        if (next != values.Length) throw new TfliteFormatException($"a sparse tensor stores {values.Length} values but its indices place {next}");
        return dense;
    }

    static void Populate(TfliteSparsity s, int[] strides, int[] sizes, ReadOnlySpan<float> values, float[] dense, int level, int previous, int offset, ref int next)
    {
        if (level == strides.Length)
        {
            if (next >= values.Length) throw new TfliteFormatException("a sparse tensor's indices place more values than it stores");
            dense[offset] = values[next++];
            return;
        }
        var dim = s.Dimensions[level];
        if (!dim.IsSparse)
        {
            if (dim.DenseSize > sizes[level]) throw new TfliteFormatException("a sparse tensor's dense level is larger than its dimension");
            for (var i = 0; i < dim.DenseSize; i++)
                Populate(s, strides, sizes, values, dense, level + 1, previous * dim.DenseSize + i, offset + i * strides[level], ref next);
            return;
        }
        if (previous + 1 >= dim.Segments.Length) throw new TfliteFormatException("a sparse tensor's segments are too short");
        for (var i = dim.Segments[previous]; i < dim.Segments[previous + 1]; i++)
        {
            if ((uint)i >= (uint)dim.Indices.Length) throw new TfliteFormatException("a sparse tensor's segment points past its indices");
            var index = dim.Indices[i];
            if ((uint)index >= (uint)sizes[level]) throw new TfliteFormatException("a sparse tensor's index lies outside its shape");
            Populate(s, strides, sizes, values, dense, level + 1, i, offset + index * strides[level], ref next);
        }
    }
}
