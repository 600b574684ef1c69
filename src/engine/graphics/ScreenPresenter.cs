namespace Orvane;

/// <summary>
/// Draws the screen only when its picture changed. The render step records the frame's picture (quads, cameras'
/// renderers); at its end the recording is compared with the picture shown last: when both are the same (same steps,
/// same texture versions) and nothing asked for a fresh frame, the device draws nothing and nothing is presented,
/// except that a picture is presented at least every <see cref="MaxSecondsBetweenPresents"/>. Polling, updates,
/// routines and audio run every frame regardless. Main thread only.
/// WARNING: a change that reaches the screen without passing through the recording (a device call outside the
/// painter and the cameras) would be skipped; test "nothing that changed is skipped" when adding a drawing path.
/// </summary>
internal static class ScreenPresenter
{
    /// <summary>Longest time without a present: a window uncovered or resized gets its picture back within it.</summary>
    internal const double MaxSecondsBetweenPresents = 1.0;

    static ScreenFrame recording_ = new(), shown_ = new();
    static readonly List<RenderTexture> heldUntilPresent_ = new();
    static bool requested_, drawn_, presentDue_, anyShown_;
    static double lastPresent_ = double.NegativeInfinity;

    /// <summary>The picture the render step records into.</summary>
    internal static ScreenFrame Recording => recording_;

    /// <summary>True when this frame's picture changed (or was due) and will be presented.</summary>
    internal static bool PresentDue => presentDue_;

    /// <summary>The picture shown last.</summary>
    internal static ScreenFrame Shown => shown_;

    /// <summary>Frames presented since the engine started.</summary>
    internal static int PresentCount { get; private set; }

    internal static void RequestFrame() => requested_ = true;

    /// <summary>Keeps a temporary texture the recording samples until the frame is presented.</summary>
    internal static void HoldUntilPresent(RenderTexture texture) => heldUntilPresent_.Add(texture);

    /// <summary>Start of the render step.</summary>
    internal static void Begin()
    {
        recording_.Reset(Screen.Width, Screen.Height);
        drawn_ = presentDue_ = false;
    }

    /// <summary>End of the render step: draws the recorded picture when it differs from the one shown, or is due.</summary>
    internal static void Finish()
    {
        ScreenOcclusion.Apply(recording_);
        var due = !anyShown_ || requested_ || Application.DrawUnchangedFrames
            || Time.RealtimeSinceStartup - lastPresent_ >= MaxSecondsBetweenPresents || !recording_.SameAs(shown_);
        requested_ = false;
        if (!due) return;
        (shown_, recording_) = (recording_, shown_);
        Draw();
        presentDue_ = true;
    }

    /// <summary>
    /// A frame that was skipped is drawn after all, for a copy or a read of the screen: from the picture shown, which
    /// is this frame's. It is not presented again (the window already shows it).
    /// </summary>
    internal static void EnsureDrawn()
    {
        if (!drawn_ && anyShown_) Draw();
    }

    static void Draw()
    {
        Engine.Backend!.BeginDraw();
        Graphics.Device.DrawScreen(shown_);
        drawn_ = true;
        anyShown_ = true;
    }

    /// <summary>Step 9: presents a drawn frame; otherwise the backend only keeps its events flowing.</summary>
    internal static void Present(IEngineBackend backend)
    {
        if (presentDue_)
        {
            backend.Present();
            // The time to the first picture matters where somebody looks at it: the window, once per process.
            if (++PresentCount == 1 && !backend.IsHeadless && !firstPresentLogged_) LogFirstPresent();
            lastPresent_ = Time.RealtimeSinceStartup;
        }
        else backend.SkipPresent();
        foreach (var t in heldUntilPresent_) RenderTexture.ReleaseTemporary(t);
        heldUntilPresent_.Clear();
    }

    static bool firstPresentLogged_;

    static void LogFirstPresent()
    {
        firstPresentLogged_ = true;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Log.Info($"first frame presented {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after the process started");
    }

    internal static void Reset()
    {
        recording_ = new ScreenFrame();
        shown_ = new ScreenFrame();
        heldUntilPresent_.Clear();
        requested_ = drawn_ = presentDue_ = anyShown_ = false;
        lastPresent_ = double.NegativeInfinity;
        PresentCount = 0;
    }
}
