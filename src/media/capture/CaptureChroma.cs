using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// Sizes a chroma-subsampled output format cannot hold: a 4:2:0 format ("-pix_fmt yuv420p", nv12...) needs an
/// even width and height, a 4:2:2 one an even width. ffmpeg would fail on them after the launch with a line
/// nobody reads; the build refuses them instead, naming the size.
/// </summary>
public static class CaptureChroma
{
    /// <summary>Why the output options cannot record the given video sizes (by capture id); null when they can.</summary>
    public static string? OddSizeProblem(string captureOptions, IEnumerable<(int Width, int Height)?> sizes)
    {
        var format = OutputPixelFormat(captureOptions);
        if (format is null) return null;
        var (evenWidth, evenHeight) = NeedsEven(format);
        if (!evenWidth && !evenHeight) return null;
        var k = 0;
        foreach (var size in sizes)
        {
            if (size is { } s && ((evenWidth && s.Width % 2 != 0) || (evenHeight && s.Height % 2 != 0)))
                return $"source {k} would be recorded at {s.Width}x{s.Height}, but \"-pix_fmt {format}\" needs an even {(evenHeight ? "width and height" : "width")}; give the source an even Width and Height";
            k++;
        }
        return null;
    }

    // The last "-pix_fmt" (or "-pix_fmt:v...") of the output options wins, as in ffmpeg.
    static string? OutputPixelFormat(string options)
    {
        var args = FfmpegCommand.CommandSplitStatic(options);
        string? format = null;
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "-pix_fmt" || args[i].StartsWith("-pix_fmt:v", StringComparison.Ordinal)) format = args[i + 1];
        return format;
    }

    static (bool Width, bool Height) NeedsEven(string format)
    {
        if (format.Contains("420", StringComparison.Ordinal) || format is "nv12" or "nv21" or "p010le" or "p016le") return (true, true);
        if (format.Contains("422", StringComparison.Ordinal) || format is "nv16" or "yuyv422" or "uyvy422") return (true, false);
        return (false, false);
    }
}
