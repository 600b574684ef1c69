namespace Orvane;

/// <summary>What a camera draws behind its renderers.</summary>
public enum CameraClearFlags
{
    /// <summary>The background colour only.</summary>
    SolidColor,

    /// <summary>The skybox material of the camera's <see cref="Skybox"/> component around the camera (the background colour where it has no face texture).</summary>
    Skybox,
}
