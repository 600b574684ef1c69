namespace Orvane.Tracking.Pipeline;

/// <summary>Lays out a single-shot detector's anchors in the order of its outputs: layer by layer, row by row, cell by cell.</summary>
public static class SsdAnchors
{
    /// <summary>The anchors for the options.</summary>
    public static Anchor[] Generate(SsdAnchorOptions o)
    {
        var anchors = new List<Anchor>();
        var layers = o.Strides.Length;
        var layer = 0;
        while (layer < layers)
        {
            var sizes = new List<(float W, float H)>();
            var last = layer;
            // layers of the same stride share one feature map: their anchors sit together per cell
            while (last < layers && o.Strides[last] == o.Strides[layer])
            {
                var scale = Scale(o, last);
                foreach (var ratio in o.AspectRatios)
                    sizes.Add((scale * MathF.Sqrt(ratio), scale / MathF.Sqrt(ratio)));
                if (o.InterpolatedScaleAspectRatio > 0)
                {
                    var next = last == layers - 1 ? 1f : Scale(o, last + 1);
                    var mean = MathF.Sqrt(scale * next);
                    var r = MathF.Sqrt(o.InterpolatedScaleAspectRatio);
                    sizes.Add((mean * r, mean / r));
                }
                last++;
            }
            var stride = o.Strides[layer];
            int rows = (o.InputHeight + stride - 1) / stride, cols = (o.InputWidth + stride - 1) / stride;
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < cols; x++)
                    foreach (var (w, h) in sizes)
                        anchors.Add(new Anchor((x + o.Offset) / cols, (y + o.Offset) / rows, o.FixedAnchorSize ? 1 : w, o.FixedAnchorSize ? 1 : h));
            layer = last;
        }
        return anchors.ToArray();
    }

    static float Scale(SsdAnchorOptions o, int layer) =>
        o.Strides.Length == 1 ? (o.MinScale + o.MaxScale) / 2 : o.MinScale + (o.MaxScale - o.MinScale) * layer / (o.Strides.Length - 1);
}
