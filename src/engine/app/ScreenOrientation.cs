namespace Orvane;

/// <summary>Screen orientation; the window takes the matching aspect.</summary>
public enum ScreenOrientation
{
    /// <summary>Taller than wide, upright.</summary>
    Portrait = 1,
    /// <summary>Taller than wide, turned half a turn.</summary>
    PortraitUpsideDown = 2,
    /// <summary>Wider than tall, turned a quarter turn to the left.</summary>
    LandscapeLeft = 3,
    /// <summary>Wider than tall, turned a quarter turn to the right.</summary>
    LandscapeRight = 4,
    /// <summary>Follows the device; the window keeps the aspect it has.</summary>
    AutoRotation = 5,
}
