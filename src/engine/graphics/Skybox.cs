namespace Orvane;

/// <summary>
/// The skybox a camera on the same object draws when its clear mode is <see cref="CameraClearFlags.Skybox"/>: a
/// six-sided material whose face textures ("_FrontTex" ahead along +z, "_BackTex", "_LeftTex", "_RightTex",
/// "_UpTex", "_DownTex") are drawn on a cube centred on the camera, so it turns with the view and never comes nearer.
/// </summary>
public sealed class Skybox : Behaviour
{
    /// <summary>The six-sided material; null draws nothing.</summary>
    public Material? Material;
}
