using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane;

/// <summary>
/// What the device would report on a phone: its cameras, the answer to the camera permission and its model
/// string. Read from <see cref="FILE_NAME"/> in the streaming-assets folder at every engine start (absent:
/// the real /dev/video* devices, or one virtual front camera); the app's options may override it afterwards.
/// </summary>
public sealed class DeviceSettings
{
    /// <summary>The settings file in the streaming-assets folder.</summary>
    public const string FILE_NAME = "DeviceSettings.json";

    /// <summary>Prefix of an ffmpeg test-source camera.</summary>
    public const string LAVFI_PREFIX = "lavfi:";

    /// <summary>The virtual camera's picture when nothing else is set.</summary>
    public const string DEFAULT_LAVFI_SOURCE = LAVFI_PREFIX + "testsrc2";

    static readonly JsonSerializerOptions json_ = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>The cameras in device order; null means "detect" (real devices, else one virtual camera).</summary>
    public List<CameraDeviceSettings>? Cameras { get; set; }

    /// <summary>The user's answer when the camera permission is asked for.</summary>
    public PermissionAnswer CameraPermission { get; set; } = PermissionAnswer.Granted;

    /// <summary>The device model string; null means the machine's own.</summary>
    public string? DeviceModel { get; set; }

    /// <summary>The settings in force (main thread).</summary>
    public static DeviceSettings Current { get; private set; } = new();

    /// <summary>Replaces the settings in force.</summary>
    public static void Apply(DeviceSettings settings) => Current = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>Parses the settings text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static DeviceSettings Parse(string text)
    {
        try
        {
            var s = JsonSerializer.Deserialize<DeviceSettings>(text, json_) ?? new DeviceSettings();
            if (s.Cameras is { } cams) s.Cameras = cams.Select(Check).ToList();
            return s;
        }
        catch (JsonException e)
        {
            throw new FormatException($"device settings: {e.Message}", e);
        }
    }

    /// <summary>Parses a JSON array of cameras.</summary>
    public static List<CameraDeviceSettings> ParseCameras(string text)
    {
        try
        {
            return (JsonSerializer.Deserialize<List<CameraDeviceSettings>>(text, json_) ?? new()).Select(Check).ToList();
        }
        catch (JsonException e)
        {
            throw new FormatException($"camera list: {e.Message}", e);
        }
    }

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, json_);

    /// <summary>Loads the file of the streaming-assets folder; a broken file is logged and the defaults are used.</summary>
    internal static void LoadForEngineStart()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, FILE_NAME);
        Current = new DeviceSettings();
        if (!File.Exists(path)) return;
        try
        {
            Current = Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Said at the first frame, when every listener of the log is attached.
            var why = e.Message;
            MainThread.Post(() => Log.Error($"device settings \"{path}\" not used: {why}"));
        }
    }

    static CameraDeviceSettings Check(CameraDeviceSettings c)
    {
        if (string.IsNullOrWhiteSpace(c.Source)) throw new FormatException($"camera \"{c.Name}\" has no source");
        if (c.Width <= 0 || c.Height <= 0 || c.Width % 2 != 0 || c.Height % 2 != 0)
            throw new FormatException($"camera \"{c.Name}\": {c.Width}x{c.Height} is not a positive even size");
        if (c.Fps is <= 0 or > 240) throw new FormatException($"camera \"{c.Name}\": {c.Fps} frames per second is out of range");
        return c;
    }
}
