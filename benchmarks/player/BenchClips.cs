using Orvane.Platform.Processes;

namespace PlayerBench;

/// <summary>Clips made with lavfi into a temporary folder, once per run.</summary>
static class BenchClips
{
    static readonly string folder_ = Path.Combine(Path.GetTempPath(), "reelbridge-player-bench");

    /// <summary>An H.264 clip of the given size at 30 fps; with a tone when audio is set.</summary>
    public static string Make(int width, int height, int seconds, bool audio)
    {
        var path = Path.Combine(folder_, $"clip-{width}x{height}-{seconds}s{(audio ? "-av" : "")}.mp4");
        List<string> sources = [$"testsrc2=size={width}x{height}:rate=30:duration={seconds}"];
        List<string> options = ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"];
        if (audio)
        {
            sources.Add($"sine=frequency=440:sample_rate=48000:duration={seconds}");
            options.AddRange(["-c:a", "aac", "-shortest"]);
        }
        LavfiClip.Ensure(path, sources, options);
        return path;
    }
}
