using System.Numerics;

namespace Orvane;

/// <summary>Scales a canvas so a layout made for a reference resolution fits any screen. Put it on the canvas object.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How the scale is chosen.</summary>
    public CanvasScaleMode Mode = CanvasScaleMode.ScaleToFit;

    /// <summary>Resolution the layout was designed for.</summary>
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float Match;

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>: pixels per canvas unit.</summary>
    public float ScaleFactor = 1;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1;
        var sx = screenWidth / ReferenceResolution.X;
        var sy = screenHeight / ReferenceResolution.Y;
        if (Mode == CanvasScaleMode.ScaleToFit) return MathF.Min(sx, sy);
        // Blend in log space, so matching halfway between a wide and a tall screen is symmetric.
        var m = Math.Clamp(Match, 0, 1);
        return MathF.Pow(2, (1 - m) * MathF.Log2(sx) + m * MathF.Log2(sy));
    }
}
