using System.Globalization;
using Orvane;

namespace Reelbridge.App;

/// <summary>The app's command line.</summary>
public sealed class AppOptions
{
    /// <summary>No window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; private set; }

    /// <summary>Stop after this many seconds (0: no limit).</summary>
    public double Seconds { get; private set; }

    /// <summary>PNG written after the last frame (window only).</summary>
    public string? Screenshot { get; private set; }

    /// <summary>A scene file to open instead of the start-up path.</summary>
    public string? SceneFile { get; private set; }

    /// <summary>A demo to open instead of the start-up path.</summary>
    public string? Demo { get; private set; }

    /// <summary>List the demos and exit.</summary>
    public bool ListDemos { get; private set; }

    /// <summary>Root of the app's data folders.</summary>
    public string? DataRoot { get; private set; }

    /// <summary>The host's play-parameter JSON (the intent extra "playParams").</summary>
    public string? PlayParams { get; private set; }

    /// <summary>A file holding the play-parameter JSON.</summary>
    public string? PlayParamsFile { get; private set; }

    /// <summary>Where playerExit writes the play result.</summary>
    public string? ResultFile { get; private set; }

    /// <summary>End the process after playerExit.</summary>
    public bool QuitOnExit { get; private set; }

    /// <summary>Media back-end family: unix or android.</summary>
    public string? MediaBackend { get; private set; }

    /// <summary>Make the demos' media in the streaming-assets folder and exit (the pack step).</summary>
    public bool PrepareContent { get; private set; }

    // ---- device settings: cameras, camera permission, device model ----

    /// <summary>The cameras of the device (replaces the settings file's list).</summary>
    public List<CameraDeviceSettings>? CameraList { get; private set; }

    /// <summary>The answer to the camera permission.</summary>
    public PermissionAnswer? CameraPermission { get; private set; }

    /// <summary>The device model string.</summary>
    public string? DeviceModel { get; private set; }

    /// <summary>Show the usage text and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        Usage: run [options]
          --headless              run without a window
          --frames N              stop after N frames
          --seconds S             stop after S seconds
          --screenshot FILE       write a PNG of the last frame (needs the window)
          --scene FILE            open an .orvane scene file instead of the start-up path
          --demo NAME             open a demo scene instead of the start-up path
          --list-demos            list the demos
          --data-root DIR         root of the StreamingAssets, PersistentData and TemporaryCache folders
          --play-params JSON      the host's play parameters
          --play-params-file F    read the play parameters from a file
          --result-file F         write the play result (playerExit) to F
          --quit-on-exit          end the process after the play result was sent
          --media-backend FAMILY  unix (default on Linux) or android
          --prepare-content       make the demos' media in the streaming-assets folder and exit
          --camera-list LIST      the cameras: "back,front=CLIP", "none", or a JSON array as in DeviceSettings.json
          --camera-permission A   the answer to the camera permission: granted or refused
          --device-model TEXT     the device model string
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(a, Next()); break;
                case "--seconds": o.Seconds = ParseDouble(a, Next()); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--scene": o.SceneFile = Next(); break;
                case "--demo": o.Demo = Next(); break;
                case "--list-demos": o.ListDemos = true; break;
                case "--data-root": o.DataRoot = Next(); break;
                case "--play-params": o.PlayParams = Next(); break;
                case "--play-params-file": o.PlayParamsFile = Next(); break;
                case "--result-file": o.ResultFile = Next(); break;
                case "--quit-on-exit": o.QuitOnExit = true; break;
                case "--media-backend":
                    o.MediaBackend = Next();
                    if (o.MediaBackend is not ("unix" or "android")) throw new ArgumentException($"--media-backend takes unix or android, not '{o.MediaBackend}'");
                    break;
                case "--prepare-content": o.PrepareContent = true; break;
                case "--camera-list": o.CameraList = CameraListOption.Parse(Next()); break;
                case "--camera-permission":
                    o.CameraPermission = Next() switch
                    {
                        "granted" => PermissionAnswer.Granted,
                        "refused" => PermissionAnswer.Refused,
                        var v => throw new ArgumentException($"--camera-permission takes granted or refused, not '{v}'"),
                    };
                    break;
                case "--device-model": o.DeviceModel = Next(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs the window: headless has no picture to save");
        return o;
    }

    /// <summary>The device settings with this command line's overrides.</summary>
    public DeviceSettings ApplyDeviceOverrides(DeviceSettings settings)
    {
        if (CameraList is not null) settings.Cameras = CameraList;
        if (CameraPermission is { } answer) settings.CameraPermission = answer;
        if (DeviceModel is not null) settings.DeviceModel = DeviceModel;
        return settings;
    }

    static int ParseInt(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new ArgumentException($"{name} needs a whole number, not '{value}'");

    static double ParseDouble(string name, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v : throw new ArgumentException($"{name} needs a number of seconds, not '{value}'");
}
