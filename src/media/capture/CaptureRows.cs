using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// Turns a picture read as BGRA with rows bottom first (the screen's cheapest read) into a frame top row first in
/// the source's layout, in one pass: the flip and the byte order cost one copy together.
/// </summary>
public static class CaptureRows
{
    /// <summary>Rows bottom-first BGRA into the frame top row first in BGRA32, ARGB32 or RGBA32 (the capture's rawvideo orders).</summary>
    public static void FlipFromBgra(ReadOnlySpan<byte> bgra, Span<byte> frame, int rowBytes, TextureFormat format)
    {
        if (format is not (TextureFormat.BGRA32 or TextureFormat.ARGB32 or TextureFormat.RGBA32)) throw new ArgumentOutOfRangeException(nameof(format), format, "the turn gives BGRA32, ARGB32 or RGBA32");
        var rows = frame.Length / rowBytes;
        for (var row = 0; row < rows; row++)
        {
            var from = bgra.Slice((rows - 1 - row) * rowBytes, rowBytes);
            var to = frame.Slice(row * rowBytes, rowBytes);
            switch (format)
            {
                case TextureFormat.BGRA32:
                    from.CopyTo(to);
                    break;
                case TextureFormat.ARGB32:
                    // b,g,r,a reversed is a,r,g,b: whole pixels at once, on either byte order.
                    BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, uint>(from), MemoryMarshal.Cast<byte, uint>(to));
                    break;
                default:
                    for (var o = 0; o < rowBytes; o += 4)
                    {
                        to[o] = from[o + 2];
                        to[o + 1] = from[o + 1];
                        to[o + 2] = from[o];
                        to[o + 3] = from[o + 3];
                    }
                    break;
            }
        }
    }
}
