using BenchShared;
using Orvane.Platform.Processes;

namespace BatchBench;

/// <summary>ffmpeg run to its end: the clips and the same-run baselines.</summary>
static class Ffmpeg
{
    static readonly string folder_ = Path.Combine(Path.GetTempPath(), "reelbridge-batch-bench");

    /// <summary>Where the clips and outputs go.</summary>
    public static string Folder
    {
        get
        {
            Directory.CreateDirectory(folder_);
            return folder_;
        }
    }

    /// <summary>A 720p H.264 clip of the frames at 30 fps, in the container of the extension.</summary>
    public static string Clip(int frames, string extension)
    {
        var path = Path.Combine(Folder, $"clip-720p-{frames}{extension}");
        LavfiClip.Ensure(path, ["testsrc2=size=1280x720:rate=30"],
            ["-frames:v", frames.ToString(), "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]);
        return path;
    }

    /// <summary>Runs ffmpeg with the arguments (after -y -hide_banner -loglevel error); the seconds it took.</summary>
    public static double Seconds(params string[] args) => TimedProgram.Seconds("ffmpeg", ["-y", "-hide_banner", "-loglevel", "error", .. args]);
}
