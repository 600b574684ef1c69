namespace Orvane.Platform.Android;

/// <summary>Installs the desktop host activity as the engine's current activity.</summary>
public static class HostAdapter
{
    /// <summary>
    /// Creates the host activity from the options and makes it <see cref="AndroidPlayer.CurrentActivity"/>.
    /// Call once at start-up, after the engine's folders are set and before the start scene runs.
    /// </summary>
    public static DesktopHostActivity Install(HostAdapterOptions options)
    {
        (AndroidPlayer.CurrentActivity as IDisposable)?.Dispose();
        var activity = new DesktopHostActivity(options, Application.PersistentDataPath, Application.Quit, Log.Info, Log.Error);
        AndroidPlayer.CurrentActivity = activity;
        return activity;
    }

    /// <summary>Removes the current activity (test isolation).</summary>
    public static void Uninstall()
    {
        (AndroidPlayer.CurrentActivity as IDisposable)?.Dispose();
        AndroidPlayer.CurrentActivity = null;
    }
}
