using System.Globalization;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// The pieces of a capture's ffmpeg line: the start options and one raw input per source. Numbers are written
/// in the invariant culture: a decimal comma ("29,97") would break the line.
/// </summary>
public static class CaptureOptionText
{
    // No "-re": the writers already deliver at real-time pace, and ffmpeg's own pacing counts from the end of its
    // start-up, so every input would stay that far behind (the picture late against the sound, the end cut off).
    public const string START = " -y ";
    // Errors only when nobody reads ffmpeg's log: the capture keeps the last lines for a failure's message.
    public const string ERRORS_ONLY = " -loglevel error ";
    // Raw inputs need no probing: ffmpeg's default reads most of a second of sound before it looks at the video.
    public const string NO_PROBING = " -probesize 32 ";
    // An mp4 written as one-second fragments plays up to its last fragment even when ffmpeg never wrote its end.
    public const string FRAGMENTED_MP4 = " -movflags +empty_moov+default_base_moof -frag_duration 1000000 -flush_packets 1 ";

    /// <summary>The start of the line; errors only when nobody reads ffmpeg's log.</summary>
    public static string Start(bool quiet) => quiet ? START + ERRORS_ONLY : START;

    /// <summary>A raw video input: rate, size, pixel format and the pipe in double quotes.</summary>
    public static string Video(float frameRate, int width, int height, string pixelFormat, string path) =>
        " -r " + frameRate.ToString(CultureInfo.InvariantCulture) + " -f rawvideo -s " + width.ToString(CultureInfo.InvariantCulture) + "x"
        + height.ToString(CultureInfo.InvariantCulture) + " -pix_fmt " + pixelFormat + " -i " + FfmpegOptionText.QuotePath(path) + " ";

    /// <summary>A raw 32-bit float audio input, not probed: rate, channels and the pipe in double quotes.</summary>
    public static string Audio(int sampleRate, int channels, string path) =>
        " -f f32le" + NO_PROBING + "-ar " + sampleRate.ToString(CultureInfo.InvariantCulture) + " -ac " + channels.ToString(CultureInfo.InvariantCulture)
        + " -i " + FfmpegOptionText.QuotePath(path) + " ";
}
