/*
 * Switches on the format and rewrites pixels one at a time, keeping their order and doing no row
 * or size handling. One method expands stored bytes to red, green, blue, alpha; the other packs
 * them back. Both take the pixel count from the length of the RGBA span, so the caller sizes the
 * other span to at least that count times the format's bytes per pixel. No state is kept between
 * calls, and the caller owns both buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvane;

/// <summary>
/// Converts raw texture bytes between a <see cref="TextureFormat"/> and the RGBA 8-bit layout every graphics
/// device stores. Both devices go through these functions, which is why they give the same bytes.
/// </summary>
internal static class PixelLayout
{
    /// <summary>Bytes of one pixel of the format.</summary>
    internal static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>Expands pixels of the format into RGBA 8-bit (R8 reads as red, Alpha8 as white with that alpha).</summary>
    internal static void ToRgba(ReadOnlySpan<byte> src, TextureFormat format, Span<byte> rgba)
    {
        // The destination sets the count: 64 bytes of rgba means 16 pixels, and a source too short
        // for them throws.
        var n = rgba.Length / 4;
        switch (format)
        {
            case TextureFormat.RGBA32:
                // The slice lets the source be longer than needed; without it CopyTo would throw
                // when the source exceeds rgba.
                src[..(n * 4)].CopyTo(rgba);
                break;
            case TextureFormat.ARGB32:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    rgba[o] = src[o + 1]; rgba[o + 1] = src[o + 2]; rgba[o + 2] = src[o + 3]; rgba[o + 3] = src[o];
                }
                break;
            case TextureFormat.BGRA32:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    rgba[o] = src[o + 2]; rgba[o + 1] = src[o + 1]; rgba[o + 2] = src[o]; rgba[o + 3] = src[o + 3];
                }
                break;
            case TextureFormat.RGB24:
                for (int i = 0, s = 0, o = 0; i < n; i++, s += 3, o += 4)
                {
                    // Three source bytes become four, so the two offsets advance separately; the
                    // missing alpha is filled in as opaque.
                    rgba[o] = src[s]; rgba[o + 1] = src[s + 1]; rgba[o + 2] = src[s + 2]; rgba[o + 3] = 255;
                }
                break;
            case TextureFormat.R8:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    rgba[o] = src[i]; rgba[o + 1] = 0; rgba[o + 2] = 0; rgba[o + 3] = 255;
                }
                break;
            case TextureFormat.Alpha8:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    rgba[o] = 255; rgba[o + 1] = 255; rgba[o + 2] = 255; rgba[o + 3] = src[i];
                }
                break;
            case TextureFormat.RGBAFloat:
                var f = MemoryMarshal.Cast<byte, float>(src);
                // Clamping comes before the cast, so 1.5 gives 255 and -0.2 gives 0 instead of an
                // out-of-range byte; 0.25 becomes 63.75 and rounds to 64.
                for (var i = 0; i < n * 4; i++) rgba[i] = (byte)MathF.Round(Math.Clamp(f[i], 0f, 1f) * 255f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format");
        }
    }

    /// <summary>Packs RGBA 8-bit pixels into the format.</summary>
    internal static void FromRgba(ReadOnlySpan<byte> rgba, TextureFormat format, Span<byte> dst)
    {
        var n = rgba.Length / 4;
        switch (format)
        {
            case TextureFormat.RGBA32:
                rgba.CopyTo(dst);
                break;
            case TextureFormat.ARGB32 when BitConverter.IsLittleEndian:
            {
                // Whole pixels as words: a full frame is read back every grab, and byte-wise moves cost milliseconds.
                var from = MemoryMarshal.Cast<byte, uint>(rgba[..(n * 4)]);
                // Slicing to whole pixels makes a short destination throw here, before anything is
                // written.
                var to = MemoryMarshal.Cast<byte, uint>(dst[..(n * 4)]);
                // Bytes 11 22 33 44 (hex, red first) load as 0x44332211 on a little-endian
                // machine; rotating by 8 gives 0x33221144, stored as 44 11 22 33, alpha first.
                for (var i = 0; i < from.Length; i++) to[i] = BitOperations.RotateLeft(from[i], 8);
                break;
            }
            case TextureFormat.BGRA32 when BitConverter.IsLittleEndian:
            {
                var from = MemoryMarshal.Cast<byte, uint>(rgba[..(n * 4)]);
                var to = MemoryMarshal.Cast<byte, uint>(dst[..(n * 4)]);
                for (var i = 0; i < from.Length; i++)
                {
                    var p = from[i];
                    // Green and alpha stay in place while red and blue trade ends: 0x44332211
                    // becomes 0x44112233, stored as 33 22 11 44.
                    to[i] = (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
                }
                break;
            }
            // Reached only on big-endian machines, where the word shifts above would move the
            // wrong bytes; indexing single bytes works in either order.
            case TextureFormat.ARGB32:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    dst[o] = rgba[o + 3]; dst[o + 1] = rgba[o]; dst[o + 2] = rgba[o + 1]; dst[o + 3] = rgba[o + 2];
                }
                break;
            case TextureFormat.BGRA32:
                for (int i = 0, o = 0; i < n; i++, o += 4)
                {
                    dst[o] = rgba[o + 2]; dst[o + 1] = rgba[o + 1]; dst[o + 2] = rgba[o]; dst[o + 3] = rgba[o + 3];
                }
                break;
            case TextureFormat.RGB24:
                for (int i = 0, d = 0, o = 0; i < n; i++, d += 3, o += 4)
                {
                    // Alpha is dropped, so expanding the result again gives 255 whatever it was.
                    dst[d] = rgba[o]; dst[d + 1] = rgba[o + 1]; dst[d + 2] = rgba[o + 2];
                }
                break;
            case TextureFormat.R8:
                for (var i = 0; i < n; i++) dst[i] = rgba[i * 4];
                break;
            case TextureFormat.Alpha8:
                for (var i = 0; i < n; i++) dst[i] = rgba[i * 4 + 3];
                break;
            case TextureFormat.RGBAFloat:
                var f = MemoryMarshal.Cast<byte, float>(dst);
                // Dividing by 255 maps 0 to 0 and 255 to exactly 1, and ToRgba's rounding recovers
                // the same byte.
                for (var i = 0; i < n * 4; i++) f[i] = rgba[i] / 255f;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format");
        }
    }
}
