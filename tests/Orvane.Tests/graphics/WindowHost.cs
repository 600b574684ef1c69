/*
 * Runs the engine for a test either through TestHost or, for a window, by calling Engine.Init
 * directly. Both modes use a fixed time step and a data folder of their own, and Step drives both
 * through Engine.RunFrame. Dispose must shut down by the same route that started the engine.
 */
using Orvane.Testing;

namespace Orvane.Tests.Graphics;

/// <summary>Starts the engine with the window backend (needs DISPLAY; the test script runs Xvfb) or headless.</summary>
internal sealed class EngineRun : IDisposable
{
    /// <summary>
    /// Random suffix, so runs never share a folder.
    /// </summary>
    readonly string dataRoot_ = Path.Combine(Path.GetTempPath(), "orvane-gfx-" + Guid.NewGuid().ToString("N")[..12]);
    readonly TestHost? headless_;

    EngineRun(bool window, int width, int height)
    {
        if (!window)
        {
            headless_ = TestHost.Start(fixedStep: true, dataRoot: dataRoot_);
            return;
        }
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (./test starts Xvfb)");
        Engine.Init(new EngineOptions
        {
            Headless = false,
            Width = width,
            Height = height,
            DataRoot = dataRoot_,
            Clock = new FixedStepClock(1 / 60f),
            LogFile = false,
            LogConsole = false,
        });
    }

    internal static EngineRun Start(bool window, int width = 320, int height = 180) => new(window, width, height);

    internal void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame();
    }

    public void Dispose()
    {
        // Null headless_ marks window mode.
        if (headless_ is not null) headless_.Dispose();
        else Engine.Shutdown();
        // Deleted only after shutdown; an IOException here must not fail the test.
        try { Directory.Delete(dataRoot_, recursive: true); }
        catch (IOException) { }
    }
}
