namespace Orvane;

/// <summary>How a <see cref="CanvasScaler"/> turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The whole reference resolution fits on the screen; the other axis gets more room.</summary>
    ScaleToFit = 1,

    /// <summary>Blends between matching the width (0) and the height (1) of the reference resolution.</summary>
    MatchWidthOrHeight = 2,
}
