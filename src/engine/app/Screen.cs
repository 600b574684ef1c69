namespace Orvane;

/// <summary>The screen (the window, or a virtual surface headless).</summary>
public static class Screen
{
    static ScreenOrientation orientation_ = ScreenOrientation.LandscapeLeft;

    /// <summary>Width in pixels.</summary>
    public static int Width => Engine.Backend?.Width ?? DesignWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => Engine.Backend?.Height ?? DesignHeight;

    /// <summary>Landscape width used when no backend runs.</summary>
    internal static int DesignWidth { get; set; } = 1280;

    /// <summary>Landscape height used when no backend runs.</summary>
    internal static int DesignHeight { get; set; } = 720;

    /// <summary>Orientation; portrait swaps the window to a portrait aspect.</summary>
    public static ScreenOrientation Orientation
    {
        get => orientation_;
        set
        {
            if (orientation_ == value) return;
            orientation_ = value;
            Engine.Backend?.ApplyOrientation(IsPortrait(value));
        }
    }

    /// <summary>
    /// Screen sleep time-out (<see cref="SleepTimeout"/>). Only kept as a value: the desktop window has no screen
    /// sleep to control (neither raylib nor GLFW can hold off the screen saver of a window), so there the system's
    /// own setting always applies.
    /// </summary>
    public static int SleepTimeout { get; set; } = Orvane.SleepTimeout.SystemSetting;

    /// <summary>True for the two portrait orientations.</summary>
    public static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    internal static void Reset()
    {
        orientation_ = ScreenOrientation.LandscapeLeft;
        SleepTimeout = Orvane.SleepTimeout.SystemSetting;
    }
}
