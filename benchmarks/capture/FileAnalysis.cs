using BenchShared;
using Orvane.Platform.Processes;

namespace CaptureBench;

/// <summary>Reads a recording back through ffmpeg: flash onsets in the picture, beep onsets in the sound.</summary>
static class FileAnalysis
{
    /// <summary>Times (s) of the frames where the mean brightness jumps from dark to bright.</summary>
    public static List<double> FlashTimes(string path, double frameRate)
    {
        const int W = 32, H = 18;
        var bytes = Run("-i", path, "-vf", $"scale={W}:{H},format=gray", "-f", "rawvideo", "-");
        var times = new List<double>();
        var wasBright = false;
        for (var frame = 0; (frame + 1) * W * H <= bytes.Length; frame++)
        {
            double sum = 0;
            for (var i = 0; i < W * H; i++) sum += bytes[frame * W * H + i];
            var bright = sum / (W * H) > 128;
            if (bright && !wasBright) times.Add(frame / frameRate);
            wasBright = bright;
        }
        return times;
    }

    /// <summary>Times (s) where the sound rises above a threshold after a quiet spell.</summary>
    public static List<double> BeepTimes(string path, int sampleRate)
    {
        var bytes = Run("-i", path, "-vn", "-ac", "1", "-ar", sampleRate.ToString(), "-f", "f32le", "-");
        var times = new List<double>();
        var quiet = int.MaxValue;
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
        {
            var loud = Math.Abs(BitConverter.ToSingle(bytes, i)) > 0.2f;
            var sample = i / 4;
            if (loud && quiet > sampleRate / 5) times.Add((double)sample / sampleRate);
            quiet = loud ? 0 : quiet == int.MaxValue ? quiet : quiet + 1;
        }
        return times;
    }

    /// <summary>Frames among the first second's (after the first frame) that repeat the frame before them, by index.</summary>
    public static List<int> FirstSecondRepeats(string path, int frameRate)
    {
        const int W = 64, H = 36;
        var bytes = Run("-i", path, "-frames:v", (frameRate + 1).ToString(), "-vf", $"scale={W}:{H},format=gray", "-f", "rawvideo", "-");
        var repeats = new List<int>();
        for (var frame = 1; (frame + 1) * W * H <= bytes.Length; frame++)
        {
            long diff = 0;
            for (var i = 0; i < W * H; i++) diff += Math.Abs(bytes[frame * W * H + i] - bytes[(frame - 1) * W * H + i]);
            // The moving square shifts every fresh frame by pixels; a repeat differs by the encoder's noise at most.
            if (diff < W * H / 4) repeats.Add(frame);
        }
        return repeats;
    }

    public static byte[] Run(params string[] args)
    {
        var (run, output) = ProgramRun.ToBytes("ffmpeg", ["-v", "error", .. args], TimedProgram.TIMEOUT_MS);
        if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg {string.Join(' ', args)}: {run.Errors}");
        return output;
    }
}
