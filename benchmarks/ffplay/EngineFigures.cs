using System.Diagnostics;
using BenchShared;

namespace FfplayBench;

/// <summary>Seek latency and audio-video offset, measured inside the engine's own display and audio calls.</summary>
static class EngineFigures
{
    /// <summary>Milliseconds from each seek request to the first picture of the new position, and ffmpeg's own time for the same first picture.</summary>
    public static (List<double> Ours, List<double> Ffmpeg) SeekMs(string clip, int width, int height, double duration, int seeks)
    {
        var ours = new List<double>();
        var ffmpeg = new List<double>();
        var random = new Random(7);
        using var harness = new EngineHarness(clip, width, height, 900001);
        WaitFor(() => harness.Playback?.Counters.Shown > 3, 20, "the first pictures");
        for (var i = 0; i < seeks; i++)
        {
            var fraction = 0.05 + random.NextDouble() * 0.85;
            var target = fraction * duration;
            var playback = harness.Playback!;
            var start = Stopwatch.GetTimestamp();
            playback.Seek(fraction);
            WaitFor(() => harness.Playback?.Counters is { } c && Math.Abs(c.LastShownPts - target) < 0.05, 10, $"the picture at {target:0.00} s");
            ours.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            ffmpeg.Add(1000 * TimedProgram.Seconds("ffmpeg", ["-hide_banner", "-loglevel", "error", "-threads", "4", "-ss", target.ToString("0.###"), "-i", clip,
                "-frames:v", "1", "-vf", "format=rgba", "-f", "null", "-"]));
            // Let it play on a little, as a user would between seeks.
            var shown = playback.Counters.Shown;
            WaitFor(() => harness.Playback?.Counters.Shown > shown + 5, 10, "playing after the seek");
        }
        return (ours, ffmpeg);
    }

    /// <summary>For each flash: the time its picture was written minus the time its beep's first sample was handed out, in ms.</summary>
    public static List<double> AvOffsetMs(string clip, int seconds)
    {
        var flashes = new List<double>();
        var beeps = new List<double>();
        byte last = 0;
        // A beep starts after at least 10 ms of silence (480 samples at 48 kHz).
        const int QUIET_SAMPLES = 480;
        var quietRun = QUIET_SAMPLES;
        using var harness = new EngineHarness(clip, 320, 240, 900002);
        harness.OnPicture = (at, red) =>
        {
            if (red > 128 && last <= 128) lock (flashes) flashes.Add(at);
            last = red;
        };
        harness.OnAudio = (at, block) =>
        {
            for (var i = 0; i < block.Length; i += 2)
            {
                if (Math.Abs(block[i]) <= 0.05)
                {
                    quietRun++;
                    continue;
                }
                if (quietRun >= QUIET_SAMPLES) lock (beeps) beeps.Add(at + (double)(i / 2) / 48000);
                quietRun = 0;
            }
        };
        WaitFor(() => !harness.Running, seconds + 20, "the end of the flashes");
        var offsets = new List<double>();
        lock (flashes) lock (beeps)
            foreach (var flash in flashes)
            {
                var beep = beeps.OrderBy(b => Math.Abs(b - flash)).FirstOrDefault(double.NaN);
                if (!double.IsNaN(beep) && Math.Abs(beep - flash) < 0.5) offsets.Add(1000 * (flash - beep));
            }
        return offsets;
    }

    static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }
}
