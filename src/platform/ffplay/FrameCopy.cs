using System.Runtime.InteropServices;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// Writes a decoded picture into a caller's RGBA buffer: row by row, bottom row first when flipped, and
/// by nearest pixel where the buffer has another size (ffmpeg scales to the buffer's size whenever it can,
/// so that path is rare).
/// </summary>
public static unsafe class FrameCopy
{
    /// <summary>Copies the frame into the width x height buffer at target.</summary>
    public static void Into(VideoFrame frame, IntPtr target, int width, int height, bool flip)
    {
        var dst = new Span<byte>((void*)target, width * height * 4);
        int srcStride = frame.Width * 4, dstStride = width * 4;
        if (frame.Width == width && frame.Height == height)
        {
            for (var y = 0; y < height; y++)
            {
                var to = flip ? height - 1 - y : y;
                frame.Data.AsSpan(y * srcStride, srcStride).CopyTo(dst.Slice(to * dstStride, dstStride));
            }
            return;
        }
        var src = MemoryMarshal.Cast<byte, uint>(frame.Data.AsSpan());
        var dst32 = MemoryMarshal.Cast<byte, uint>(dst);
        for (var y = 0; y < height; y++)
        {
            var sy = (int)((long)y * frame.Height / height);
            var to = flip ? height - 1 - y : y;
            var row = dst32.Slice(to * width, width);
            var srcRow = src.Slice(sy * frame.Width, frame.Width);
            for (var x = 0; x < width; x++) row[x] = srcRow[(int)((long)x * frame.Width / width)];
        }
    }
}
