namespace Orvane.Platform.Android;

/// <summary>The intent extras the host activity starts the game with: one name for the host, its desktop stand-in and the shell.</summary>
public static class HostExtras
{
    /// <summary>The play parameters (JSON text).</summary>
    public const string PLAY_PARAMS = "playParams";
}
