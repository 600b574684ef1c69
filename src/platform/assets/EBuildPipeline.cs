namespace Orvane.Platform.Assets;

/// <summary>How a package was built; passed by name.</summary>
public enum EBuildPipeline
{
    /// <summary>Assets packed into (scrambled) bundles.</summary>
    BundleBuildPipeline,

    /// <summary>Each asset shipped as a raw file.</summary>
    RawFileBuildPipeline,
}
