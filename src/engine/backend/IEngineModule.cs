namespace Orvane;

/// <summary>
/// A subsystem of the engine (graphics, UI, audio...) with hooks into start-up, the frame and shut-down.
/// Modules are registered once per process and survive engine resets.
/// </summary>
public interface IEngineModule
{
    /// <summary>Main thread, after the backend opened: set up, register render passes.</summary>
    void Init(IEngineBackend backend);

    /// <summary>Main thread, step 1 of each frame, after polling.</summary>
    void BeginFrame();

    /// <summary>Main thread, after the last frame: release everything, end threads.</summary>
    void Shutdown();
}
