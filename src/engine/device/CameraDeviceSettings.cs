namespace Orvane;

/// <summary>
/// One camera of the device settings. Source, read by the capture back-end: "/dev/videoN" (a real v4l2 device),
/// "lavfi:GRAPH" (an ffmpeg test source) or a clip path (absolute, or relative to the streaming-assets folder)
/// played in a loop.
/// </summary>
public sealed record CameraDeviceSettings
{
    /// <summary>Name shown in the device list.</summary>
    public string Name { get; init; } = "Virtual Camera";

    /// <summary>Whether the camera faces the user.</summary>
    public bool FrontFacing { get; init; } = true;

    /// <summary>Where the frames come from.</summary>
    public string Source { get; init; } = DeviceSettings.DEFAULT_LAVFI_SOURCE;

    /// <summary>Frame width asked of the source.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Frame height asked of the source.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames per second the source delivers.</summary>
    public int Fps { get; init; } = 30;
}
