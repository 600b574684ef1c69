namespace Orvane;

/// <summary>
/// A component on a camera's object that post-processes its image: each time the camera renders, the hook gets the
/// rendered image and must fill the destination, which is what the camera shows (or hands to the next hook, in
/// component order). Both have the camera's pixel size and format. Main thread, in the render step.
/// </summary>
public interface ICameraImageHook
{
    /// <summary>Main thread, render step: fill destination from source (copy it unchanged to pass the image on).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
