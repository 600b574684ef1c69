using System.Globalization;
using System.Net;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Tracking.Pipeline;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.App;

/// <summary>The app's command line.</summary>
internal sealed class AppOptions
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

    /// <summary>Root of the app's data folders (by default the product's folder in the user's data).</summary>
    public string DataRoot { get; private set; } = Application.UserDataRoot(Product.Name);

    /// <summary>The host's play-parameter JSON (the intent extra "playParams").</summary>
    public string? PlayParams { get; private set; }

    /// <summary>A file holding the play-parameter JSON.</summary>
    public string? PlayParamsFile { get; private set; }

    /// <summary>Where playerExit writes the play result.</summary>
    public string? ResultFile { get; private set; }

    /// <summary>Keep running after playerExit (by default the process ends then).</summary>
    public bool StayAfterExit { get; private set; }

    /// <summary>Seconds a patch message box may wait for an answer before the app gives up (null: for ever).</summary>
    public double? PatchTimeout { get; private set; }

    /// <summary>Used for <see cref="PatchTimeout"/> when nobody can answer a box: headless, ending after the session.</summary>
    public const double UnattendedPatchTimeout = 30;

    /// <summary>UDP port of the motion demo's receiver.</summary>
    public int VmcPort { get; private set; } = DefaultVmcPort;

    /// <summary>The VMC protocol's usual port.</summary>
    public const int DefaultVmcPort = 39539;

    /// <summary>Address the motion demo's receiver binds (loopback unless opened on purpose).</summary>
    public string VmcListen { get; private set; } = "127.0.0.1";

    /// <summary>A VMC receiver that the class's avatar motion (the tracked user, or the dance) also goes to.</summary>
    public IPEndPoint? VmcTarget { get; private set; }

    /// <summary>The motion demo starts no sender of its own.</summary>
    public bool NoSender { get; private set; }

    /// <summary>Samples demo: the sample scene opened instead of the menu (the back button still leads to the menu).</summary>
    public string? Sample { get; private set; }

    /// <summary>Player demo: the media to play instead of the demo clip.</summary>
    public string? Media { get; private set; }

    /// <summary>Player demo: the video pipes' pixel format (YUV by default: nothing reads its frames back).</summary>
    public Reelbridge.Player.FfmpegPipePixelFormat PipePixelFormat { get; private set; } = Reelbridge.Player.FfmpegPipePixelFormat.YUV420P;

    /// <summary>Player demo: play the media once and end the app at its end.</summary>
    public bool PlayOnce { get; private set; }

    /// <summary>Media back-end family (null: the media package's default).</summary>
    public MediaBackendFamily? MediaBackend { get; private set; }

    /// <summary>Make the demos' media in the streaming-assets folder and exit (the pack step).</summary>
    public bool PrepareContent { get; private set; }

    // ---- device settings: cameras, camera permission, device model ----

    /// <summary>The cameras of the device (replaces the settings file's list).</summary>
    public List<CameraDeviceSettings>? CameraList { get; private set; }

    /// <summary>The answer to the camera permission.</summary>
    public PermissionAnswer? CameraPermission { get; private set; }

    /// <summary>The device model string.</summary>
    public string? DeviceModel { get; private set; }

    /// <summary>How the host adapter sends the log store: POST to the log gateway (default) or PUT into a WebDAV folder.</summary>
    public LogUploadMethod LogUpload { get; private set; }

    // ---- body tracker ----

    /// <summary>The tracker's models folder (null: the set-up's folder).</summary>
    public string? ModelsDir { get; private set; }

    /// <summary>The parts the tracker follows.</summary>
    public TrackerParts TrackerParts { get; private set; } = TrackerParts.Holistic;

    /// <summary>The body landmark model: 0 lite, 1 full, 2 heavy.</summary>
    public int ModelComplexity { get; private set; } = 1;

    /// <summary>Inference threads per model session.</summary>
    public int InferenceThreads { get; private set; } = 1;

    /// <summary>A video or picture to track (headless, no engine) instead of running the app.</summary>
    public string? TrackFile { get; private set; }

    /// <summary>Where --track writes the landmark recording.</summary>
    public string? LandmarksOut { get; private set; }

    /// <summary>Where --track writes the video with the skeleton drawn.</summary>
    public string? AnnotatedOut { get; private set; }

    /// <summary>Show the usage text and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>The usage text.</summary>
    public const string Usage = """
        Usage: run [options]
          --headless              run without a window
          --frames N              stop after N frames
          --seconds S             stop after S seconds
          --screenshot FILE       write a PNG of the last frame the content showed (needs the window)
          --scene FILE            open an .orvane scene file instead of the start-up path
          --demo NAME             open a demo scene instead of the start-up path
          --list-demos            list the demos
          --data-root DIR         root of the StreamingAssets, PersistentData and TemporaryCache folders
          --play-params JSON      the host's play parameters
          --play-params-file F    read the play parameters from a file
          --result-file F         write the play result (playerExit) to F
          --stay-after-exit       keep running after the play result was sent (by default the process ends)
          --log-upload METHOD     how the log store is uploaded: post (default) or put (a WebDAV folder)
          --quit-on-exit          end the process after the play result was sent (the default)
          --patch-timeout S       give up after S seconds at a patch message box: log its text, exit 3
                                  (30 by default with --headless, unless --stay-after-exit)
          --media-backend FAMILY  unix (default on Linux) or android
          --media FILE            player or tracking demo: play FILE instead of the demo clip
          --pipe-pixel-format F   player demo: the video pipe's format, yuv420p (default) or rgba
          --play-once             player demo: play once and end the app at the end of the media
          --prepare-content       make the demos' media in the streaming-assets folder and exit
          --res-server SERVER     (./run only) serve the packages with resserver (default) or nginx
          --vmc-port N            motion demo: the receiver's UDP port (39539 by default)
          --vmc-listen ADDRESS    motion demo: the address the receiver binds (127.0.0.1 by default)
          --no-sender             motion demo: start no sender of its own (drive it from a VMC sender)
          --vmc-target HOST:PORT  the class also sends the avatar's motion (the tracked user) to this VMC receiver
          --sample NAME           samples demo: open that sample scene (its back button leads to the menu)
          --camera-list LIST      the cameras: "back,front=CLIP", "none", or a JSON array as in DeviceSettings.json
          --camera-permission A   the answer to the camera permission: granted or refused
          --device-model TEXT     the device model string
          --models DIR            the body tracker's models folder (by default the set-up's)
          --tracker-parts P       pose, pose-hands or holistic (default): what the tracker follows
          --model-complexity N    the body landmark model: 0 lite, 1 full (default), 2 heavy
          --inference-threads N   threads per model (1 by default)
          --track FILE            track the people in a video or picture (headless) and exit
          --landmarks-out F       --track: write the landmark recording (JSON) to F
          --annotated-out F       --track: write the video with the skeleton drawn to F (.mp4)
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        string? vmc = null, player = null, track = null, media = null;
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
                case "--quit-on-exit": o.StayAfterExit = false; break;
                case "--stay-after-exit": o.StayAfterExit = true; break;
                case "--patch-timeout":
                    o.PatchTimeout = ParseDouble(a, Next());
                    if (o.PatchTimeout <= 0) throw new ArgumentException("--patch-timeout needs a number of seconds above 0");
                    break;
                case "--vmc-port":
                    o.VmcPort = ParseInt(a, Next());
                    if (o.VmcPort > IPEndPoint.MaxPort) throw new ArgumentException($"--vmc-port takes 0 to {IPEndPoint.MaxPort}, not {o.VmcPort}");
                    vmc = a;
                    break;
                case "--vmc-listen":
                    o.VmcListen = Next();
                    if (!IPAddress.TryParse(o.VmcListen, out _)) throw new ArgumentException($"--vmc-listen needs an IP address, not '{o.VmcListen}'");
                    vmc = a;
                    break;
                case "--no-sender": o.NoSender = true; vmc = a; break;
                case "--vmc-target":
                    var target = Next();
                    try
                    {
                        o.VmcTarget = Motion.Sender.VmcTargets.Parse(target);
                    }
                    catch (ArgumentException e)
                    {
                        throw new ArgumentException($"--vmc-target needs HOST:PORT: {e.Message}");
                    }
                    break;
                case "--sample": o.Sample = Next(); break;
                case "--media-backend":
                    var family = Next();
                    try
                    {
                        o.MediaBackend = MediaBackendSettings.ParseFamily(family);
                    }
                    catch (ArgumentException)
                    {
                        throw new ArgumentException($"--media-backend takes unix or android, not '{family}'");
                    }
                    break;
                case "--prepare-content": o.PrepareContent = true; break;
                case "--media": o.Media = Next(); media = a; break;
                case "--pipe-pixel-format":
                    o.PipePixelFormat = Next() switch
                    {
                        "rgba" => Reelbridge.Player.FfmpegPipePixelFormat.RGBA,
                        "yuv420p" => Reelbridge.Player.FfmpegPipePixelFormat.YUV420P,
                        var v => throw new ArgumentException($"--pipe-pixel-format takes yuv420p or rgba, not '{v}'"),
                    };
                    player = a;
                    break;
                case "--play-once": o.PlayOnce = true; player = a; break;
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
                case "--log-upload":
                    o.LogUpload = Next() switch
                    {
                        "post" => LogUploadMethod.Post,
                        "put" => LogUploadMethod.Put,
                        var v => throw new ArgumentException($"--log-upload takes post or put, not '{v}'"),
                    };
                    break;
                case "--models": o.ModelsDir = Next(); break;
                case "--tracker-parts":
                    o.TrackerParts = Next() switch
                    {
                        "pose" => TrackerParts.Pose,
                        "pose-hands" => TrackerParts.PoseAndHands,
                        "holistic" => TrackerParts.Holistic,
                        var v => throw new ArgumentException($"--tracker-parts takes pose, pose-hands or holistic, not '{v}'"),
                    };
                    break;
                case "--model-complexity":
                    o.ModelComplexity = ParseInt(a, Next());
                    if (o.ModelComplexity > 2) throw new ArgumentException($"--model-complexity takes 0, 1 or 2, not {o.ModelComplexity}");
                    break;
                case "--inference-threads":
                    o.InferenceThreads = ParseInt(a, Next());
                    if (o.InferenceThreads < 1) throw new ArgumentException("--inference-threads needs at least 1");
                    break;
                case "--track": o.TrackFile = Next(); break;
                case "--landmarks-out": o.LandmarksOut = Next(); track = a; break;
                case "--annotated-out": o.AnnotatedOut = Next(); track = a; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs the window: headless has no picture to save");
        if (vmc is not null && o.Demo != "motion")
            throw new ArgumentException($"{vmc} is an option of the motion demo (--demo motion)");
        if (o.Sample is not null && o.Demo != "samples")
            throw new ArgumentException("--sample is an option of the samples demo (--demo samples)");
        if (media is not null && o.Demo is not ("player" or "tracking"))
            throw new ArgumentException($"{media} is an option of the player and tracking demos (--demo player, --demo tracking)");
        if (player is not null && o.Demo != "player")
            throw new ArgumentException($"{player} is an option of the player demo (--demo player)");
        if (track is not null && o.TrackFile is null)
            throw new ArgumentException($"{track} is an option of --track FILE");
        if (o.PatchTimeout is null && o.Headless && !o.StayAfterExit) o.PatchTimeout = UnattendedPatchTimeout;
        return o;
    }

    /// <summary>The tracker's settings from this command line.</summary>
    public HolisticSettings TrackerSettings() => new() { Parts = TrackerParts, ModelComplexity = ModelComplexity };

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
