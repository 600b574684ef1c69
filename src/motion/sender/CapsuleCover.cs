using System.Numerics;

namespace Motion.Sender;

/// <summary>The pixels of a picture that a capsule (a segment widened by a radius) covers, for the clip renderers.</summary>
static class CapsuleCover
{
    /// <summary>Calls cover(x, y, d2) for each pixel whose centre lies within half of the segment a-b; d2 is its squared distance to the segment.</summary>
    public static void Each(int width, int height, Vector2 a, Vector2 b, float half, Action<int, int, float> cover)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - half), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half);
        var ab = b - a;
        var len2 = Math.Max(1e-6f, ab.LengthSquared());
        for (var y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var u = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                var d2 = Vector2.DistanceSquared(p, a + u * ab);
                if (d2 <= half * half) cover(x, y, d2);
            }
    }
}
