namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Puts a model's segmentation (logits over its square input) into the image: per image pixel the probability at
/// the matching point of the region, bilinear; 0 outside the region.
/// </summary>
public static class MaskProjection
{
    static readonly ThreadLocal<float[]> probabilities_ = new(() => Array.Empty<float>());

    /// <summary>
    /// Fills <paramref name="mask"/> (imageWidth x imageHeight, rows top first) with probabilities; the box outside
    /// which every value is 0.
    /// </summary>
    public static PixelBox ToImage(ReadOnlySpan<float> logits, int size, Region region, int imageWidth, int imageHeight, float[] mask)
    {
        if (logits.Length < size * size) throw new ArgumentException($"a {size}x{size} mask needs {size * size} values, not {logits.Length}");
        if (mask.Length < imageWidth * imageHeight) throw new ArgumentException($"a {imageWidth}x{imageHeight} mask needs {imageWidth * imageHeight} values");
        Array.Clear(mask, 0, imageWidth * imageHeight);
        // the sigmoid once per model pixel, not once per (many more) image pixels
        var probabilities = probabilities_.Value!;
        if (probabilities.Length < size * size) probabilities_.Value = probabilities = new float[size * size];
        for (var i = 0; i < size * size; i++) probabilities[i] = 1f / (1f + MathF.Exp(-logits[i]));
        // only the region's bounding box can be non-zero
        var box = PixelBox.Around(region, imageWidth, imageHeight);
        var (x0, y0, x1, y1) = box;
        float c = MathF.Cos(region.Rotation), s = MathF.Sin(region.Rotation);
        float du = c / region.Width * size, dv = -s / region.Height * size;
        for (var y = y0; y < y1; y++)
        {
            var (u, v) = region.FromImage(x0 + 0.5f, y + 0.5f);
            float mu = u * size - 0.5f, mv = v * size - 0.5f;
            var row = y * imageWidth;
            for (var x = x0; x < x1; x++, mu += du, mv += dv)
            {
                if (mu < -0.5f || mv < -0.5f || mu > size - 0.5f || mv > size - 0.5f) continue;
                mask[row + x] = Sample(probabilities, size, mu, mv);
            }
        }
        return box;
    }

    static float Sample(ReadOnlySpan<float> m, int size, float x, float y)
    {
        x = Math.Clamp(x, 0, size - 1);
        y = Math.Clamp(y, 0, size - 1);
        int xa = (int)x, ya = (int)y;
        int xb = Math.Min(xa + 1, size - 1), yb = Math.Min(ya + 1, size - 1);
        float ax = x - xa, ay = y - ya;
        var top = m[ya * size + xa] * (1 - ax) + m[ya * size + xb] * ax;
        var bottom = m[yb * size + xa] * (1 - ax) + m[yb * size + xb] * ax;
        return top * (1 - ay) + bottom * ay;
    }
}
