namespace Orvane;

/// <summary>Application-wide settings, folders and lifetime.</summary>
public static class Application
{
    static string dataRoot_ = UserDataRoot("Orvane");

    /// <summary>
    /// Frames per second the loop aims for: <see cref="DefaultFrameRate"/> unless a scene asks for another; -1 or 0
    /// means as fast as possible, for benchmarks and the test host only (an unpaced loop burns a core for nothing).
    /// </summary>
    public static int TargetFrameRate { get; set; } = DefaultFrameRate;

    /// <summary>The target frame rate every engine start begins with.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Keep running while the window has no focus or is minimised (otherwise the application pauses).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>
    /// Draw and present every frame even when nothing visible changed (for measuring the cost of drawing); off by
    /// default: an unchanged picture is presented about once a second.
    /// </summary>
    public static bool DrawUnchangedFrames { get; set; }

    /// <summary>True while paused: the window is out of focus and <see cref="RunInBackground"/> is off.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>True after <see cref="Quit"/>: the loop ends after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Exit code the app process ends with.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>True while a frame loop runs.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True when the engine runs without a window.</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>The platform; a setting so the Android family can be exercised on the desktop.</summary>
    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>Folder under which the three data folders live (configurable before start-up).</summary>
    public static string DataRoot
    {
        get => dataRoot_;
        set => dataRoot_ = Path.GetFullPath(value);
    }

    /// <summary>Read-only files shipped with the app.</summary>
    public static string StreamingAssetsPath => Path.Combine(dataRoot_, "StreamingAssets");

    /// <summary>Files kept between runs.</summary>
    public static string PersistentDataPath => Path.Combine(dataRoot_, "PersistentData");

    /// <summary>Files that may be removed between runs.</summary>
    public static string TemporaryCachePath => Path.Combine(dataRoot_, "TemporaryCache");

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? Paused;

    /// <summary>Ends the frame loop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        IsQuitting = true;
        ExitCode = exitCode;
    }

    /// <summary>Creates the three data folders.</summary>
    public static void EnsureFolders()
    {
        Directory.CreateDirectory(StreamingAssetsPath);
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    internal static void Pause(bool paused)
    {
        Paused?.Invoke(paused);
        World.RunApplicationPause(paused);
    }

    internal static void Reset(string? dataRoot)
    {
        TargetFrameRate = DefaultFrameRate;
        RunInBackground = false;
        DrawUnchangedFrames = false;
        IsPaused = false;
        IsQuitting = false;
        ExitCode = 0;
        Platform = DetectPlatform();
        Paused = null;
        if (dataRoot is not null) DataRoot = dataRoot;
    }

    static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>A product's usual data root: its folder in the user's local application data (the temporary folder without one).</summary>
    public static string UserDataRoot(string productName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, productName);
    }
}
