namespace Orvane.Platform.Android;

/// <summary>The app-level Android facts the media package asks for: the activity and the data folder.</summary>
public static class AndroidApp
{
    /// <summary>The current activity of the engine's player class (null until a host is installed).</summary>
    public static JavaObject? CurrentActivity => AndroidPlayer.CurrentActivity;

    /// <summary>The app's private data folder (created when asked for), under the engine's data root.</summary>
    public static string DataDir
    {
        get
        {
            var dir = Path.Combine(Application.DataRoot, "AppData");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
