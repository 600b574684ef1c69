namespace Orvane;

/// <summary>A behaviour that draws immediate UI (labels, boxes) each frame in the immediate UI pass, after the canvases.</summary>
public interface IImmediateUI
{
    /// <summary>Main thread, render step: draw this frame's immediate UI. The matrix starts as identity.</summary>
    void OnImmediateUI(ImmediateUI ui);
}
