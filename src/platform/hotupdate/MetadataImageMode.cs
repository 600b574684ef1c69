namespace Orvane.Platform.HotUpdate;

/// <summary>How a supplementary metadata image must relate to the module already in the process.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must be the very module the process runs (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image may be a superset of the running module: only its identity (name) must match.</summary>
    SuperSet = 1,
}
