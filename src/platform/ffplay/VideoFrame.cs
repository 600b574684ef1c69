namespace Orvane.Platform.Ffplay;

/// <summary>One decoded picture: RGBA rows top first as ffmpeg wrote them, its media time and its run's serial.</summary>
public sealed class VideoFrame
{
    /// <summary>Width x Height x 4 bytes; the buffer is reused when the frame goes back to its queue.</summary>
    public byte[] Data = [];
    /// <summary>Pixels per row.</summary>
    public int Width;
    /// <summary>Rows.</summary>
    public int Height;
    /// <summary>Media time of the picture, in seconds.</summary>
    public double Pts;
    /// <summary>How long it is meant to show, in seconds.</summary>
    public double Duration;
    /// <summary>The decoder run that made it; a seek starts a new serial and older pictures are dropped.</summary>
    public int Serial;
}
