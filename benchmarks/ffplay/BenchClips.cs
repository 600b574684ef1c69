using System.Diagnostics;

namespace FfplayBench;

/// <summary>Clips made with lavfi into a temporary folder, once per machine.</summary>
static class BenchClips
{
    static readonly string folder_ = Path.Combine(Path.GetTempPath(), "reelbridge-ffplay-bench");

    /// <summary>An H.264 clip of the given size at 30 fps with an AAC tone.</summary>
    public static string Make(int width, int height, int seconds) => Make($"clip-{width}x{height}-{seconds}s.mp4",
        "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30:duration={seconds}",
        "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
        "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-c:a", "aac", "-shortest");

    /// <summary>A black clip with one white picture at each whole second and a 50 ms beep starting at the same instant.</summary>
    public static string Flashes(int seconds) => Make($"flashes-{seconds}s-exact.mkv",
        "-f", "lavfi", "-i", $"color=c=black:size=320x240:rate=30:duration={seconds},drawbox=c=white:t=fill:enable='lt(mod(t\\,1)\\,0.02)'",
        "-f", "lavfi", "-i", $"aevalsrc='if(lt(mod(t\\,1)\\,0.05)\\,sin(2*PI*1000*t)\\,0)':s=48000:d={seconds}",
        "-c:v", "ffv1", "-c:a", "pcm_s16le", "-shortest");

    static string Make(string name, params string[] args)
    {
        Directory.CreateDirectory(folder_);
        var path = Path.Combine(folder_, name);
        if (File.Exists(path)) return path;
        var partial = path + ".part" + Path.GetExtension(path);
        Run("ffmpeg", ["-y", "-hide_banner", "-loglevel", "error", .. args, partial]);
        File.Move(partial, path);
        return path;
    }

    /// <summary>Runs a program to its end (optionally with extra environment); returns its wall seconds.</summary>
    public static double Run(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null) foreach (var (k, v) in environment) info.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
        return clock.Elapsed.TotalSeconds;
    }
}
