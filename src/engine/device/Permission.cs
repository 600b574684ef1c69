namespace Orvane;

/// <summary>
/// Runtime permissions as a phone asks for them: a request is answered a little later (at the next frame, as
/// the dialog would close), with the answer of the device settings. Main thread.
/// </summary>
public static class Permission
{
    /// <summary>The camera permission.</summary>
    public const string Camera = "android.permission.CAMERA";

    static readonly HashSet<string> granted_ = new(StringComparer.Ordinal);
    static readonly HashSet<string> asked_ = new(StringComparer.Ordinal);

    /// <summary>True once the permission was granted.</summary>
    public static bool HasUserAuthorizedPermission(string permission) => granted_.Contains(permission);

    /// <summary>Asks for a permission; the answer is recorded at the start of the next frame.</summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        if (!asked_.Add(permission)) return;
        MainThread.Post(() => Answer(permission));
    }

    static void Answer(string permission)
    {
        asked_.Remove(permission);
        var granted = permission != Camera || DeviceSettings.Current.CameraPermission == PermissionAnswer.Granted;
        if (granted) granted_.Add(permission);
        Log.Info($"permission {permission}: {(granted ? "granted" : "refused")}");
    }

    internal static void Reset()
    {
        granted_.Clear();
        asked_.Clear();
    }
}
