namespace Orvane;

/// <summary>
/// Where frames go: a native window or nothing (headless). The frame loop is the same for both;
/// the backend polls input, brackets drawing and presents.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Short name for logs ("window", "headless").</summary>
    string Name { get; }

    /// <summary>True when nothing is shown.</summary>
    bool IsHeadless { get; }

    /// <summary>Drawing surface width in pixels.</summary>
    int Width { get; }

    /// <summary>Drawing surface height in pixels.</summary>
    int Height { get; }

    /// <summary>Creates the surface.</summary>
    void Open(EngineOptions options);

    /// <summary>Step 1: polls events and input; false when the user closed the window.</summary>
    bool Poll();

    /// <summary>Resizes the surface to a portrait or landscape aspect.</summary>
    void ApplyOrientation(bool portrait);

    /// <summary>End of step 7, in a frame whose picture changed: the back buffer is ready for drawing.</summary>
    void BeginDraw();

    /// <summary>Step 9: shows the frame drawn since <see cref="BeginDraw"/>.</summary>
    void Present();

    /// <summary>Step 9 of a frame that was not drawn (nothing visible changed): the shown picture stays, events keep flowing.</summary>
    void SkipPresent();

    /// <summary>Writes the last drawn frame as a PNG; false when the backend has no picture.</summary>
    bool SaveScreenshot(string path);
}
