using Orvane.Platform.Processes;
using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>Photographs and clips of people from the set-up's example data, decoded by ffmpeg into frames as the tracker gets them.</summary>
public static class Photos
{
    public const string FOLDER = "/usr/share/doc/opencv-doc/examples/data";
    const int FFMPEG_TIMEOUT_MS = 60_000;

    public static string PathOf(string name)
    {
        var path = Path.Combine(FOLDER, name);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is missing: run ./test (its set-up installs opencv-doc)");
        return path;
    }

    /// <summary>The picture (or a video's first frames) as RGBA, rows bottom first.</summary>
    public static List<RgbaImage> Frames(string name, int width, int height, int maxFrames = 1, string filter = "")
    {
        var vf = (filter.Length > 0 ? filter + "," : "") + $"scale={width}:{height},vflip";
        var (run, blocks) = ProgramRun.ToBlocks("ffmpeg",
            ["-v", "error", "-i", PathOf(name), "-frames:v", maxFrames.ToString(), "-vf", vf, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"],
            width * height * 4, FFMPEG_TIMEOUT_MS);
        if (run.ExitCode != 0 || blocks.Count == 0) throw new InvalidOperationException($"ffmpeg could not decode {name}: {run.Errors}");
        return blocks.Select(b => new RgbaImage(b, width, height)).ToList();
    }

    /// <summary>
    /// A clip of the photograph seen through a window that slides left by <paramref name="pixelsPerSecond"/>, so the
    /// people in it move right across the frame (the picture is padded grey on the left to make room).
    /// </summary>
    public static List<RgbaImage> PanningClip(string name, int width, int height, int pad, double seconds, int fps, double pixelsPerSecond)
    {
        var filter = $"pad=iw+{pad}:ih:{pad}:0:gray,crop={width}:{height}:x='{pad}-{pixelsPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture)}*t':y=0,vflip";
        var (run, blocks) = ProgramRun.ToBlocks("ffmpeg",
            ["-v", "error", "-loop", "1", "-framerate", fps.ToString(), "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", PathOf(name),
             "-vf", filter, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"],
            width * height * 4, FFMPEG_TIMEOUT_MS);
        if (run.ExitCode != 0 || blocks.Count == 0) throw new InvalidOperationException($"ffmpeg could not make a clip of {name}: {run.Errors}");
        return blocks.Select(b => new RgbaImage(b, width, height)).ToList();
    }

    /// <summary>Writes the picture as a PNG (to look at).</summary>
    public static void SavePng(RgbaImage image, string path)
    {
        var run = ProgramRun.WritingInput("ffmpeg",
            ["-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{image.Width}x{image.Height}", "-i", "pipe:0", "-vf", "vflip", "-frames:v", "1", path],
            s => s.Write(image.Pixels, 0, image.Width * image.Height * 4), FFMPEG_TIMEOUT_MS);
        if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not write {path}: {run.Errors}");
    }
}
