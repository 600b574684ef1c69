namespace Orvane;

/// <summary>Where a video player's frames go.</summary>
public enum VideoRenderMode
{
    /// <summary>Frames are only read through <see cref="VideoPlayer.Texture"/>; nothing is drawn.</summary>
    APIOnly,

    /// <summary>Frames are shown on a raw image or renderer that uses <see cref="VideoPlayer.Texture"/>.</summary>
    Texture,
}
