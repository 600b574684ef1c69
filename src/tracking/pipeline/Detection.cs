namespace Orvane.Tracking.Pipeline;

/// <summary>
/// One object a detector found: its score (0..1), its box and keypoints as fractions of the space it was decoded
/// in (the model's input, or the image once mapped back).
/// </summary>
public sealed record Detection(float Score, float XMin, float YMin, float Width, float Height, (float X, float Y)[] Keypoints)
{
    /// <summary>Overlap of two boxes: intersection over union (0 when either is empty).</summary>
    public float IntersectionOverUnion(Detection other)
    {
        var ix = MathF.Min(XMin + Width, other.XMin + other.Width) - MathF.Max(XMin, other.XMin);
        var iy = MathF.Min(YMin + Height, other.YMin + other.Height) - MathF.Max(YMin, other.YMin);
        if (ix <= 0 || iy <= 0) return 0;
        var inter = ix * iy;
        var union = Width * Height + other.Width * other.Height - inter;
        return union > 0 ? inter / union : 0;
    }
}
