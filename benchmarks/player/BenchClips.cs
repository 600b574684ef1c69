using System.Diagnostics;

namespace PlayerBench;

/// <summary>Clips made with lavfi into a temporary folder, once per run.</summary>
static class BenchClips
{
    static readonly string folder_ = Path.Combine(Path.GetTempPath(), "reelbridge-player-bench");

    /// <summary>An H.264 clip of the given size at 30 fps; with a tone when audio is set.</summary>
    public static string Make(int width, int height, int seconds, bool audio)
    {
        Directory.CreateDirectory(folder_);
        var path = Path.Combine(folder_, $"clip-{width}x{height}-{seconds}s{(audio ? "-av" : "")}.mp4");
        if (File.Exists(path)) return path;
        var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30:duration={seconds}" };
        if (audio) args.AddRange(new[] { "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}" });
        args.AddRange(new[] { "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p" });
        if (audio) args.AddRange(new[] { "-c:a", "aac", "-shortest" });
        args.Add(path + ".part.mp4");
        Run("ffmpeg", args);
        File.Move(path + ".part.mp4", path);
        return path;
    }

    /// <summary>Runs a program to its end; returns the seconds it took.</summary>
    public static double Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
        return clock.Elapsed.TotalSeconds;
    }
}
