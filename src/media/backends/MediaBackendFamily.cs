namespace Reelbridge.Backends;

/// <summary>Which back-ends the media components create.</summary>
public enum MediaBackendFamily
{
    /// <summary>The process back-ends (the direct Windows one on Windows).</summary>
    Unix,
    /// <summary>The Android back-ends over the library sessions.</summary>
    Android,
}
