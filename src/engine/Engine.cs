namespace Orvane;

/// <summary>
/// The engine: owns the backend and runs the frame. One frame, in this order:
/// 1 poll and clocks, posted work; 2 scene loads; 3 starts; 4 per-frame steps; 5 routines;
/// 6 after-update steps; 7 rendering; 8 end-of-frame routines; 9 present, pacing, destroys.
/// WARNING: the order is relied upon by routines and media components; test the frame-order table when
/// changing it. While the application is paused (the window lost focus and <see cref="Application.RunInBackground"/>
/// is off) steps 3-6 and 8 are skipped and the frame clock stands still; polling, posted work, scene loads,
/// rendering and presenting go on.
/// </summary>
public static class Engine
{
    static readonly List<IEngineModule> modules_ = new() { GraphicsModule.Instance, UIModule.Instance, AudioModule.Instance, CameraModule.Instance };
    static readonly List<Action> resets_ = new();
    static bool initialised_, focused_ = true;
    static readonly FramePacer pacer_ = new();

    /// <summary>The backend in use (null before <see cref="Init"/>).</summary>
    public static IEngineBackend? Backend { get; private set; }

    /// <summary>The frame step the main thread is in.</summary>
    public static FramePhase Phase { get; private set; }

    /// <summary>Registers a module for the whole process; it is initialised by each later <see cref="Init"/>.</summary>
    public static void AddModule(IEngineModule module)
    {
        if (!modules_.Contains(module)) modules_.Add(module);
    }

    /// <summary>Registers a reset of process-wide state (run by every <see cref="Init"/>).</summary>
    public static void RegisterReset(Action reset) => resets_.Add(reset);

    /// <summary>Resets all engine state and opens the backend; the calling thread becomes the main thread.</summary>
    public static void Init(EngineOptions options)
    {
        if (initialised_) Shutdown();
        MainThread.Bind();
        Log.Reset();
        World.Reset();
        RoutineScheduler.Reset();
        SceneManager.Reset();
        Screen.Reset();
        Input.Reset();
        Application.Reset(options.DataRoot);
        Time.Reset(options.Clock ?? new RealClock());
        pacer_.Reset();
        // A reset may load an assembly whose initializer registers another reset: iterate over a copy.
        foreach (var reset in resets_.ToArray()) reset();
        Application.EnsureFolders();
        if (options.LogConsole) Log.AddSink(new ConsoleLogSink());
        if (options.LogFile) AddLogFile(Path.Combine(Application.PersistentDataPath, "Player.log"));

        Graphics.Configure(options);
        // A window takes longer to open than the font to be found and read: both at once, for an earlier first frame.
        if (!options.Headless) FontLibrary.BeginLoading();
        Backend = options.Backend ?? (options.Headless ? new HeadlessBackend() : new WindowBackend());
        Backend.Open(options);
        Application.IsHeadless = Backend.IsHeadless;
        foreach (var m in modules_) m.Init(Backend);
        Application.IsPlaying = true;
        focused_ = true;
        initialised_ = true;
        Phase = FramePhase.Idle;
    }

    // A read-only or full data folder costs the log file, not the run.
    static void AddLogFile(string path)
    {
        try
        {
            Log.AddSink(new FileLogSink(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the log file {path} cannot be written (folder {Path.GetDirectoryName(path)}): {e.Message}; logging to the console only");
        }
    }

    /// <summary>Runs one whole frame. Returns false when the loop should end (quit or window closed).</summary>
    public static bool RunFrame()
    {
        var backend = Backend ?? throw new InvalidOperationException("Engine.Init was not called");
        var frameStart = Time.RealtimeSinceStartup;

        Phase = FramePhase.Poll;
        var open = backend.Poll();
        UpdatePause();
        Time.BeginFrame();
        foreach (var m in modules_) m.BeginFrame();
        MainThread.Drain();

        Phase = FramePhase.SceneLoads;
        SceneManager.RunPending();

        var paused = Application.IsPaused;
        if (!paused)
        {
            Phase = FramePhase.Starts;
            World.RunStarts();

            Phase = FramePhase.Updates;
            World.RunUpdates();

            Phase = FramePhase.Routines;
            RoutineScheduler.Resume(endOfFrame: false);

            Phase = FramePhase.LateUpdates;
            World.RunLateUpdates();
        }

        Phase = FramePhase.Render;
        ScreenPresenter.Begin();
        RenderStages.Run();
        ScreenPresenter.Finish();

        if (!paused)
        {
            Phase = FramePhase.EndOfFrame;
            RoutineScheduler.Resume(endOfFrame: true);
        }

        Phase = FramePhase.Present;
        ScreenPresenter.Present(backend);
        Pace(frameStart);
        World.ApplyPendingDestroys();
        Input.EndFrame();
        Phase = FramePhase.Idle;
        return open && !Application.IsQuitting;
    }

    /// <summary>
    /// Tells the engine whether the window has the focus (false also when minimised); the window backend calls it
    /// while polling. Losing it pauses the application unless <see cref="Application.RunInBackground"/> is on;
    /// <see cref="Application.Paused"/> and every behaviour's OnApplicationPause hear of each change once.
    /// Headless nothing calls it, so a headless run never pauses by itself. Main thread.
    /// </summary>
    public static void SetFocus(bool focused)
    {
        focused_ = focused;
        UpdatePause();
    }

    // Checked every frame as well: RunInBackground may change while the window is out of focus.
    static void UpdatePause()
    {
        var pause = !focused_ && !Application.RunInBackground;
        if (pause == Application.IsPaused) return;
        Application.IsPaused = pause;
        Log.Info(pause ? "application paused (window out of focus)" : "application resumed");
        Time.Hold(pause);
        Application.Pause(pause);
    }

    /// <summary>Runs frames until quit, the window closes, or a frame or time limit is reached.</summary>
    public static void Run(int maxFrames = 0, double maxSeconds = 0)
    {
        var start = Time.RealtimeSinceStartup;
        for (var frames = 0; ; frames++)
        {
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (maxSeconds > 0 && Time.RealtimeSinceStartup - start >= maxSeconds) break;
            if (!RunFrame()) break;
        }
    }

    /// <summary>Destroys every object (their destroy callbacks end threads and processes), shuts modules and the backend.</summary>
    public static void Shutdown()
    {
        if (!initialised_) return;
        initialised_ = false;
        if (Time.FrameCount > 0) Log.Info($"{Time.FrameCount} frames run, {Graphics.PresentCount} presented");
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
            foreach (var root in scene.RootObjects.ToArray()) World.DestroyNow(root);
        World.ApplyPendingDestroys();
        foreach (var m in Enumerable.Reverse(modules_))
        {
            try { m.Shutdown(); }
            catch (Exception e) { Log.Exception(e, $"shutting down {m.GetType().Name}"); }
        }
        Backend?.Dispose();
        Backend = null;
        Application.IsPlaying = false;
        Log.Reset();
    }

    static void Pace(double frameStart)
    {
        var target = Application.TargetFrameRate;
        if (target <= 0 || !Time.Clock.Paced) return;
        var sleep = pacer_.SleepMilliseconds(frameStart, Time.RealtimeSinceStartup, target);
        if (sleep > 0) Thread.Sleep(sleep);
    }
}
