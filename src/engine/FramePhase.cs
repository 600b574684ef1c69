namespace Orvane;

/// <summary>The step of the frame the main thread is in (see <see cref="Engine"/>).</summary>
public enum FramePhase
{
    /// <summary>Outside a frame: before the first one, between two, after shut-down.</summary>
    Idle,
    /// <summary>Window and input polled, clocks advanced, module steps and posted work run.</summary>
    Poll,
    /// <summary>Pending scene loads applied.</summary>
    SceneLoads,
    /// <summary>Start callbacks of components enabled since the last frame.</summary>
    Starts,
    /// <summary>Per-frame steps (skipped while paused).</summary>
    Updates,
    /// <summary>Routines waiting for a frame, a time, a condition or an operation.</summary>
    Routines,
    /// <summary>After-update steps.</summary>
    LateUpdates,
    /// <summary>Rendering passes recorded into the frame's screen picture.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame; the game view can be copied here.</summary>
    EndOfFrame,
    /// <summary>Present, pacing to the target frame rate, destroys applied.</summary>
    Present,
}
