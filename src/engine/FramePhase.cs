namespace Orvane;

/// <summary>The step of the frame the main thread is in (see <see cref="Engine"/>).</summary>
public enum FramePhase
{
    Idle,
    Poll,
    SceneLoads,
    Starts,
    Updates,
    Routines,
    LateUpdates,
    Render,
    EndOfFrame,
    Present,
}
