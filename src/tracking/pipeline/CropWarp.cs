namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Cuts a region out of the image into a model's input tensor: NHWC, RGB, bilinear, values mapped from 0..255 to
/// [min, max]. Parts of the region outside the image read as black. <see cref="Region.ToImage"/> is the mapping,
/// so <see cref="Region.FromImage"/> takes a tensor position back.
/// </summary>
public static class CropWarp
{
    /// <summary>Fills <paramref name="tensor"/> (width x height x 3) with the region of the image.</summary>
    public static void Warp(RgbaImage image, Region region, int width, int height, float min, float max, Span<float> tensor)
    {
        if (tensor.Length < width * height * 3) throw new ArgumentException($"a {width}x{height}x3 tensor needs {width * height * 3} values, not {tensor.Length}");
        var scale = (max - min) / 255f;
        var blackValue = min;
        float c = MathF.Cos(region.Rotation), s = MathF.Sin(region.Rotation);
        // one step along a tensor row or column, in image pixels
        float ux = region.Width / width * c, uy = region.Width / width * s;
        float vx = -region.Height / height * s, vy = region.Height / height * c;
        var (x0, y0) = region.ToImage(0.5f / width, 0.5f / height);
        var px = image.Pixels;
        int w = image.Width, h = image.Height;
        var o = 0;
        for (var j = 0; j < height; j++)
        {
            // sample positions relative to pixel centres
            float x = x0 + j * vx - 0.5f, y = y0 + j * vy - 0.5f;
            for (var i = 0; i < width; i++, x += ux, y += uy)
            {
                var fx = MathF.Floor(x);
                var fy = MathF.Floor(y);
                int xa = (int)fx, ya = (int)fy;
                float ax = x - fx, ay = y - fy;
                if (xa < -1 || ya < -1 || xa >= w || ya >= h)
                {
                    tensor[o++] = blackValue;
                    tensor[o++] = blackValue;
                    tensor[o++] = blackValue;
                    continue;
                }
                float r = 0, g = 0, b = 0;
                if ((uint)xa < (uint)(w - 1) && (uint)ya < (uint)(h - 1))
                {
                    // all four neighbours inside (nearly every sample): no per-tap checks; rows above are lower in memory
                    var top = image.Offset(xa, ya);
                    var below = top - w * 4;
                    float w00 = (1 - ax) * (1 - ay), w10 = ax * (1 - ay), w01 = (1 - ax) * ay, w11 = ax * ay;
                    r = px[top] * w00 + px[top + 4] * w10 + px[below] * w01 + px[below + 4] * w11;
                    g = px[top + 1] * w00 + px[top + 5] * w10 + px[below + 1] * w01 + px[below + 5] * w11;
                    b = px[top + 2] * w00 + px[top + 6] * w10 + px[below + 2] * w01 + px[below + 6] * w11;
                }
                else
                {
                    Add(px, image, xa, ya, (1 - ax) * (1 - ay), ref r, ref g, ref b);
                    Add(px, image, xa + 1, ya, ax * (1 - ay), ref r, ref g, ref b);
                    Add(px, image, xa, ya + 1, (1 - ax) * ay, ref r, ref g, ref b);
                    Add(px, image, xa + 1, ya + 1, ax * ay, ref r, ref g, ref b);
                }
                tensor[o++] = r * scale + min;
                tensor[o++] = g * scale + min;
                tensor[o++] = b * scale + min;
            }
        }
    }

    static void Add(byte[] px, RgbaImage image, int x, int y, float weight, ref float r, ref float g, ref float b)
    {
        if ((uint)x >= (uint)image.Width || (uint)y >= (uint)image.Height || weight == 0) return;
        var o = image.Offset(x, y);
        r += px[o] * weight;
        g += px[o + 1] * weight;
        b += px[o + 2] * weight;
    }
}
