namespace Orvane;

/// <summary>The platform the engine runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Desktop Linux.</summary>
    LinuxPlayer,
    /// <summary>Desktop Windows.</summary>
    WindowsPlayer,
    /// <summary>Desktop macOS.</summary>
    OSXPlayer,
    /// <summary>Android: the media back-ends and the start-up take their Android paths.</summary>
    Android,
}
