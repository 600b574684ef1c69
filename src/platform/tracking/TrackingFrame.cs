namespace Orvane.Platform.Tracking;

/// <summary>One image handed to inference: RGBA pixels, rows bottom first, with its source time and number.</summary>
public sealed class TrackingFrame
{
    /// <summary>A frame whose pixel buffer is sized on first use.</summary>
    public TrackingFrame() { }

    /// <summary>A frame over the given pixels.</summary>
    public TrackingFrame(byte[] pixels, int width, int height, double sourceTime = 0, long number = 0)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        SourceTime = sourceTime;
        Number = number;
    }

    /// <summary>RGBA bytes, rows bottom first.</summary>
    public byte[] Pixels { get; set; } = Array.Empty<byte>();

    /// <summary>Width in pixels.</summary>
    public int Width { get; set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; }

    /// <summary>The source's playback time of the frame, in seconds.</summary>
    public double SourceTime { get; set; }

    /// <summary>The source's frame number.</summary>
    public long Number { get; set; }

    /// <summary>Stopwatch timestamp of the moment the frame was taken from the source.</summary>
    public long TakenTicks { get; set; }
}
