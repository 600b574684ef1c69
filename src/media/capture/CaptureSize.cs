namespace Reelbridge.Capture;

/// <summary>
/// The output size of a video source from its Width and Height settings and the size of what it shows
/// (the screen, or a camera's viewport): a side below 1 follows the other side and the source's aspect,
/// both below 1 give the source's own size. Integer arithmetic, the product first, the division truncated.
/// </summary>
public static class CaptureSize
{
    public static (int Width, int Height) Of(int width, int height, int sourceWidth, int sourceHeight)
    {
        if (width < 1 && height < 1) return (sourceWidth, sourceHeight);
        if (width < 1) return (sourceHeight == 0 ? 0 : (int)((long)sourceWidth * height / sourceHeight), height);
        if (height < 1) return (width, sourceWidth == 0 ? 0 : (int)((long)sourceHeight * width / sourceWidth));
        return (width, height);
    }
}
