namespace Orvane.Platform.Android;

/// <summary>The engine's player class on Android: holds the current activity (null until a host is installed).</summary>
public static class AndroidPlayer
{
    /// <summary>The activity the engine runs in.</summary>
    public static JavaObject? CurrentActivity { get; set; }
}
