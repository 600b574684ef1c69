using Orvane;

namespace Reelbridge.Player;

/// <summary>
/// What ffprobe says of a video stream's colours (its "pix_fmt=", "color_space=" and "color_range=" values;
/// null where it said nothing), and whether a YUV 4:2:0 pipe of it can be shown as the RGBA pipe would be.
/// </summary>
internal sealed record VideoColour(string? PixelFormat, string? Space, string? Range)
{
    /// <summary>Nothing known: ffmpeg's defaults (BT.601, limited range) apply.</summary>
    internal static readonly VideoColour Unknown = new(null, null, null);

    /// <summary>
    /// The probe named a pixel format without alpha. ffmpeg's names of formats with alpha all hold an "a" (yuva420p,
    /// rgba, gbrap, ya8, pal8...); a few without one do too ("gray", "bayer_..."), which only leaves them unmarked.
    /// </summary>
    internal bool HasNoAlpha => !string.IsNullOrEmpty(PixelFormat) && !PixelFormat.Contains('a');

    /// <summary>
    /// The matrix a yuv420p pipe of the stream is shown with, or null (with the reason) where the texture's
    /// limited-range BT.601 / BT.709 conversion would show other colours than ffmpeg's own RGBA conversion.
    /// </summary>
    internal YuvMatrix? PipeMatrix(out string reason)
    {
        reason = "";
        // ffmpeg converts the full-range "yuvj" formats to limited range on the way to yuv420p, but leaves
        // a full-range stream of any other format full range.
        if (Range == "pc" && PixelFormat?.StartsWith("yuvj", StringComparison.Ordinal) != true)
        {
            reason = $"the stream is full range ({PixelFormat})";
            return null;
        }
        switch (Space)
        {
            case "bt709":
                return YuvMatrix.Bt709;
            // ffmpeg converts a stream that names no matrix as BT.601.
            case null or "" or "unknown" or "smpte170m" or "bt470bg" or "fcc":
                return YuvMatrix.Bt601;
            default:
                reason = $"its colour matrix is {Space}";
                return null;
        }
    }
}
