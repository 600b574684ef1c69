namespace Orvane.Tracking.Pipeline;

/// <summary>
/// A rotated rectangle of the image in pixels (origin top left, y down): the part of the picture a model looks at.
/// <see cref="Rotation"/> (radians) turns the rectangle's own axes into the image's, so a point of the rectangle
/// (dx, dy) from its centre lies at (cx + dx cos r - dy sin r, cy + dx sin r + dy cos r).
/// </summary>
public readonly record struct Region(float CenterX, float CenterY, float Width, float Height, float Rotation)
{
    /// <summary>The image point of a point of the rectangle given as fractions (0..1) of its width and height.</summary>
    public (float X, float Y) ToImage(float u, float v)
    {
        float dx = (u - 0.5f) * Width, dy = (v - 0.5f) * Height;
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        return (CenterX + dx * c - dy * s, CenterY + dx * s + dy * c);
    }

    /// <summary>The fractions (0..1) of the rectangle's width and height at an image point (the inverse of <see cref="ToImage"/>).</summary>
    public (float U, float V) FromImage(float x, float y)
    {
        float dx = x - CenterX, dy = y - CenterY;
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        return ((dx * c + dy * s) / Width + 0.5f, (-dx * s + dy * c) / Height + 0.5f);
    }

    /// <summary>The same rectangle grown by the factors about its centre.</summary>
    public Region Scaled(float sx, float sy) => this with { Width = Width * sx, Height = Height * sy };

    /// <summary>The rectangle made square on its longer side.</summary>
    public Region SquareLong()
    {
        var side = MathF.Max(Width, Height);
        return this with { Width = side, Height = side };
    }

    /// <summary>The rectangle moved by fractions of its own width and height, along its own (rotated) axes.</summary>
    public Region Shifted(float fx, float fy)
    {
        var (x, y) = ToImage(0.5f + fx, 0.5f + fy);
        return this with { CenterX = x, CenterY = y };
    }

    /// <summary>The whole image letterboxed into a square: centred, the longer side, no rotation.</summary>
    public static Region Letterbox(int width, int height)
    {
        var side = Math.Max(width, height);
        return new Region(width / 2f, height / 2f, side, side, 0);
    }

    /// <summary>
    /// The square region centred on <paramref name="centre"/> that reaches <paramref name="edge"/> (the radius is
    /// their distance), turned so that the direction from centre to edge lies at <paramref name="targetAngle"/>
    /// (radians, counter-clockwise from the image's x axis as a person sees it) in the crop: the model's upright.
    /// </summary>
    public static Region FromPoints((float X, float Y) centre, (float X, float Y) edge, float targetAngle)
    {
        float dx = edge.X - centre.X, dy = edge.Y - centre.Y;
        var side = 2 * MathF.Sqrt(dx * dx + dy * dy);
        // image y grows downwards; the angle is measured with y up
        var rotation = NormalizeAngle(targetAngle - MathF.Atan2(-dy, dx));
        return new Region(centre.X, centre.Y, side, side, rotation);
    }

    /// <summary>An angle brought into [-pi, pi).</summary>
    public static float NormalizeAngle(float angle) => angle - 2 * MathF.PI * MathF.Floor((angle + MathF.PI) / (2 * MathF.PI));
}
