using System.Numerics;

namespace Orvane;

/// <summary>
/// One quad of the screen: corners in screen pixels (top-left origin) in the order top-left, bottom-left,
/// bottom-right, top-right, each with its texture coordinate (v = 0 at the bottom row), the texture (null fills
/// with the tint) and the version of its pixels, the clip (screen pixels, top-left origin) and the canvas (layer)
/// it belongs to.
/// </summary>
internal readonly record struct ScreenQuad(
    DeviceTexture? Texture, int TextureVersion,
    Vector2 C0, Vector2 C1, Vector2 C2, Vector2 C3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3,
    Color32 Tint, RectInt? Clip, int Layer)
{
    /// <summary>True when the corners form a rectangle with sides along the screen axes.</summary>
    internal bool IsAxisAligned =>
        C0.X == C1.X && C2.X == C3.X && C0.Y == C3.Y && C1.Y == C2.Y;

    /// <summary>Screen area covered, clipped: min and max corners.</summary>
    internal (float x0, float y0, float x1, float y1) Bounds
    {
        get
        {
            var x0 = MathF.Min(MathF.Min(C0.X, C1.X), MathF.Min(C2.X, C3.X));
            var x1 = MathF.Max(MathF.Max(C0.X, C1.X), MathF.Max(C2.X, C3.X));
            var y0 = MathF.Min(MathF.Min(C0.Y, C1.Y), MathF.Min(C2.Y, C3.Y));
            var y1 = MathF.Max(MathF.Max(C0.Y, C1.Y), MathF.Max(C2.Y, C3.Y));
            if (Clip is { } c)
            {
                x0 = MathF.Max(x0, c.X); y0 = MathF.Max(y0, c.Y);
                x1 = MathF.Min(x1, c.XMax); y1 = MathF.Min(y1, c.YMax);
            }
            return (x0, y0, x1, y1);
        }
    }
}
