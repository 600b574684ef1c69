namespace Orvane;

/// <summary>Where a video player's frames go. The engine serves the one mode the tracker needs.</summary>
public enum VideoRenderMode
{
    /// <summary>Frames are only read through <see cref="VideoPlayer.Texture"/>; nothing is drawn (a raw image may show that texture).</summary>
    APIOnly,
}
