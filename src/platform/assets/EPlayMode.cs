namespace Orvane.Platform.Assets;

/// <summary>Where a package's files come from.</summary>
public enum EPlayMode
{
    /// <summary>Assets straight from the project folders (editor only; not supported here).</summary>
    EditorSimulationPlayMode = 0,

    /// <summary>Only the files shipped with the app (not supported here).</summary>
    OfflinePlayMode = 1,

    /// <summary>Files brought up to date from a resource server into a local cache.</summary>
    HostPlayMode = 2,

    /// <summary>Files streamed from a web server without a cache (not supported here).</summary>
    WebPlayMode = 3,
}
