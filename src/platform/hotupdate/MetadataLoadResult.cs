namespace Orvane.Platform.HotUpdate;

/// <summary>Result code of a supplementary metadata hand-over; the name is what callers log.</summary>
public enum MetadataLoadResult
{
    /// <summary>The image was accepted.</summary>
    OK = 0,

    /// <summary>No bytes, or bytes that are not a PE image.</summary>
    InvalidImage = 1,

    /// <summary>A PE image without managed metadata.</summary>
    NoMetadata = 2,

    /// <summary>The image names a module that this process neither runs nor can resolve.</summary>
    ModuleNotInProcess = 3,

    /// <summary>Consistent mode only: the image is not the module the process runs.</summary>
    ImageMismatch = 4,

    /// <summary>The mode value is not one of <see cref="MetadataImageMode"/>.</summary>
    UnknownMode = 5,
}
