namespace Orvane.Tracking.Pipeline;

/// <summary>A box of image pixels: columns X0 to X1 and rows Y0 to Y1, the ends excluded.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    /// <summary>The pixels of a region's bounding box that lie in the image.</summary>
    public static PixelBox Around(Region r, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var (x, y) = r.ToImage(u, v);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, x), MathF.Min(minY, y), MathF.Max(maxX, x), MathF.Max(maxY, y));
        }
        return new PixelBox(Math.Clamp((int)MathF.Floor(minX), 0, width), Math.Clamp((int)MathF.Floor(minY), 0, height),
                            Math.Clamp((int)MathF.Ceiling(maxX), 0, width), Math.Clamp((int)MathF.Ceiling(maxY), 0, height));
    }

    /// <summary>The box holding both.</summary>
    public PixelBox Union(PixelBox o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
