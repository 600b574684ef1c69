using System.Diagnostics;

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
        if (File.Exists(path)) return path;
        Seconds("-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30", "-frames:v", frames.ToString(),
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path + ".part" + extension);
        File.Move(path + ".part" + extension, path);
        return path;
    }

    /// <summary>Runs ffmpeg with the arguments (after -y -hide_banner -loglevel error); the seconds it took.</summary>
    public static double Seconds(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-y", "-hide_banner", "-loglevel", "error" }.Concat(args)) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
        return clock.Elapsed.TotalSeconds;
    }
}
