using Orvane.Platform.Processes;

namespace FfplayBench;

/// <summary>Clips made with lavfi into a temporary folder, once per machine.</summary>
static class BenchClips
{
    static readonly string folder_ = Path.Combine(Path.GetTempPath(), "reelbridge-ffplay-bench");

    /// <summary>An H.264 clip of the given size at 30 fps with an AAC tone.</summary>
    public static string Make(int width, int height, int seconds) => Make($"clip-{width}x{height}-{seconds}s.mp4",
        [$"testsrc2=size={width}x{height}:rate=30:duration={seconds}", $"sine=frequency=440:sample_rate=48000:duration={seconds}"],
        ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "30", "-c:a", "aac", "-shortest"]);

    /// <summary>A black clip with one white picture at each whole second and a 50 ms beep starting at the same instant.</summary>
    public static string Flashes(int seconds) => Make($"flashes-{seconds}s-exact.mkv",
        [$"color=c=black:size=320x240:rate=30:duration={seconds},drawbox=c=white:t=fill:enable='lt(mod(t\\,1)\\,0.02)'",
            $"aevalsrc='if(lt(mod(t\\,1)\\,0.05)\\,sin(2*PI*1000*t)\\,0)':s=48000:d={seconds}"],
        ["-c:v", "ffv1", "-c:a", "pcm_s16le", "-shortest"]);

    static string Make(string name, IReadOnlyList<string> sources, IReadOnlyList<string> options)
    {
        var path = Path.Combine(folder_, name);
        LavfiClip.Ensure(path, sources, options);
        return path;
    }
}
