using AotDll;
using Orvane;
using Orvane.Platform.Android;
using Reelbridge.Player;

namespace Reelbridge.App;

/// <summary>Boots the engine, opens the demo, scene file or start-up path, runs the loop and shuts down.</summary>
internal static class AppRunner
{
    /// <summary>Runs the app; returns the process exit code.</summary>
    public static int Run(AppOptions options)
    {
        AppModules.Register(options);
        // The engine's data root from here on: a demo's early work may name files under it.
        Application.DataRoot = options.DataRoot;
        var demo = options.Demo is null ? null : DemoCatalog.Find(options.Demo);
        if (demo is not null) Configure(demo, options);
        try
        {
            // Started before the window and the GL context are made, so it runs while they are.
            demo?.Prepare();
            return RunEngine(options, demo);
        }
        finally
        {
            // An early probe the demo's player did not take ends with the app.
            FfprobeAhead.Drop();
        }
    }

    static int RunEngine(AppOptions options, IDemo? demo)
    {
        try
        {
            Engine.Init(new EngineOptions
            {
                Headless = options.Headless,
                DataRoot = options.DataRoot,
                Title = Product.Name,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // No display, no GL: say so in one line instead of a stack dump.
            Console.Error.WriteLine($"error: the engine could not start: {e.Message}");
            Engine.Shutdown();
            return ExitCodes.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folders under {Path.GetFullPath(Application.DataRoot)} cannot be created: {e.Message}");
            Engine.Shutdown();
            return ExitCodes.Failed;
        }
        using var signals = TerminationSignals.Listen();
        // Pipe files of earlier runs that were killed before they could delete them.
        Reelbridge.Pipes.StalePipeSweep.Run(Application.TemporaryCachePath);
        DeviceSettings.Apply(options.ApplyDeviceOverrides(DeviceSettings.Current));
        // The host activity: play parameters in, log store and play result out.
        HostAdapter.Install(new HostAdapterOptions
        {
            PlayParams = options.PlayParams,
            PlayParamsFile = options.PlayParamsFile,
            ResultFile = options.ResultFile,
            StayAfterExit = options.StayAfterExit,
            LogUploadMethod = options.LogUpload,
        });
        // The window copies each frame aside only when a screenshot will be asked for; not while the exit scene shows
        // (it is black), so the screenshot of a whole session is the last frame the content showed.
        var keeping = options.Screenshot is not null ? Engine.Backend as WindowBackend : null;
        void KeepContentFrames(Scene scene) => keeping!.KeepLastFrame = scene.Name != StartScene.EmptySceneName;
        if (keeping is not null)
        {
            keeping.KeepLastFrame = true;
            SceneManager.SceneLoaded += KeepContentFrames;
        }
        try
        {
            if (!OpenFirstScene(options, demo, out var launcher)) return ExitCodes.Failed;
            Engine.Run(options.Frames, options.Seconds);
            if (options.Screenshot is not null && !SaveScreenshot(options.Screenshot)) return ExitCodes.Failed;
            if (Application.ExitCode == ExitCodes.Ok && launcher is not null && launcher.Stage != "done")
            {
                // a run cut short must not read as a session that went through
                Log.Error($"the run ended before the start-up reached the content scene (launcher at \"{launcher.Stage}\")");
                return ExitCodes.StartupUnfinished;
            }
            return Application.ExitCode;
        }
        finally
        {
            if (keeping is not null) SceneManager.SceneLoaded -= KeepContentFrames;
            Engine.Shutdown();
            HostAdapter.Uninstall();
        }
    }

    static bool OpenFirstScene(AppOptions options, IDemo? demo, out InitManagerNew? launcher)
    {
        launcher = null;
        if (options.SceneFile is not null)
        {
            var op = SceneManager.LoadNow(Path.GetFullPath(options.SceneFile));
            return op.Error is null;
        }
        if (options.Demo is null)
        {
            launcher = StartScene.Open();
            if (options.PatchTimeout is { } timeout)
            {
                var watch = new SceneObject("PatchBoxWatch").AddComponent<PatchBoxWatch>();
                watch.TimeoutSeconds = timeout;
                watch.Launcher = launcher;
                SceneObject.KeepAcrossScenes(watch.SceneObject);
            }
            return true;
        }
        if (demo is null)
        {
            Log.Error($"unknown demo '{options.Demo}'; --list-demos lists them");
            return false;
        }
        Log.Info($"demo {demo.Name}: {demo.Description}");
        try
        {
            demo.Build();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"demo {demo.Name}: {e.Message}");
            return false;
        }
        return true;
    }

    // The demo's settings from the command line.
    static void Configure(IDemo demo, AppOptions options)
    {
        if (demo is Demos.MotionDemo motion)
        {
            motion.VmcPort = options.VmcPort;
            motion.VmcListen = options.VmcListen;
            motion.StartSender = !options.NoSender;
        }
        if (demo is Demos.SamplesDemo samples) samples.FirstSample = options.Sample;
        if (demo is Demos.TrackingDemo tracking) tracking.Media = options.Media;
        if (demo is Demos.PlayerDemo playerDemo)
        {
            playerDemo.Media = options.Media;
            playerDemo.PipePixelFormat = options.PipePixelFormat;
            playerDemo.PlayOnce = options.PlayOnce;
        }
    }

    static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Engine.Backend?.SaveScreenshot(full) == true)
        {
            Log.Info($"screenshot written to {full}");
            return true;
        }
        Log.Error($"could not write the screenshot {full}");
        return false;
    }
}
