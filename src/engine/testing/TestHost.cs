namespace Orvane.Testing;

/// <summary>
/// Drives a headless engine frame by frame for tests. Starting one resets all engine state; disposing it
/// shuts the engine down (destroy callbacks run, so components end their threads and processes).
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly string dataRoot_;
    readonly bool ownsDataRoot_;

    TestHost(string dataRoot, bool owns)
    {
        dataRoot_ = dataRoot;
        ownsDataRoot_ = owns;
    }

    /// <summary>Starts a headless engine, unpaced. With fixedStep every frame advances the clocks by exactly fixedDelta.</summary>
    public static TestHost Start(bool fixedStep = false, float fixedDelta = 1f / 60f, string? dataRoot = null, bool logToConsole = false)
    {
        var owns = dataRoot is null;
        dataRoot ??= Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N")[..12]);
        var host = new TestHost(dataRoot, owns);
        Engine.Init(new EngineOptions
        {
            Headless = true,
            DataRoot = dataRoot,
            Clock = fixedStep ? new FixedStepClock(fixedDelta) : new RealClock(),
            LogFile = false,
            LogConsole = logToConsole,
        });
        Log.MessageReceived += host.Capture;
        // Tests drive frames themselves, as fast as they can; a test that needs pacing sets a rate.
        Application.TargetFrameRate = -1;
        return host;
    }

    readonly List<(string text, LogKind kind)> messages_ = new();

    /// <summary>Every log message since start (text and kind).</summary>
    public IReadOnlyList<(string text, LogKind kind)> Messages
    {
        get { lock (messages_) return messages_.ToArray(); }
    }

    /// <summary>Log texts of one kind (Error includes Exception).</summary>
    public IEnumerable<string> Lines(LogKind kind) =>
        Messages.Where(m => m.kind == kind || (kind == LogKind.Error && m.kind == LogKind.Exception)).Select(m => m.text);

    /// <summary>True when some log text contains the fragment.</summary>
    public bool Logged(string fragment) => Messages.Any(m => m.text.Contains(fragment, StringComparison.Ordinal));

    void Capture(string text, string stack, LogKind kind)
    {
        lock (messages_) messages_.Add((text, kind));
    }

    /// <summary>The root of the data folders used by this host.</summary>
    public string DataRoot => dataRoot_;

    /// <summary>The active scene.</summary>
    public Scene Scene => SceneManager.ActiveScene;

    /// <summary>Creates an object in the active scene.</summary>
    public SceneObject CreateObject(string name = "Test") => new(name);

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the time-out passes; real seconds.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Engine.RunFrame();
            // Leave the other threads room when the clock is real and nothing paces the loop.
            if (Time.Clock.Paced && Application.TargetFrameRate <= 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Engine.Shutdown();
        if (!ownsDataRoot_) return;
        try { Directory.Delete(dataRoot_, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
