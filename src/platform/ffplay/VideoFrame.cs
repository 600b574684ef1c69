namespace Orvane.Platform.Ffplay;

/// <summary>One decoded picture: RGBA rows top first as ffmpeg wrote them, its media time and its run's serial.</summary>
public sealed class VideoFrame
{
    public byte[] Data = [];
    public int Width;
    public int Height;
    public double Pts;
    public double Duration;
    public int Serial;
}
