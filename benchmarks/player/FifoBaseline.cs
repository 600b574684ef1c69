using System.Diagnostics;
using Reelbridge.Capture;

namespace PlayerBench;

/// <summary>The pipeline's ceiling: ffmpeg writing rawvideo rgba into a FIFO that a bare reader drains.</summary>
static class FifoBaseline
{
    /// <summary>Frames per second from launch to the end of the pipe.</summary>
    public static double Fps(string clip, int width, int height, int frames)
    {
        var fifo = Path.Combine(Path.GetTempPath(), "Reelbridge_bench_" + Guid.NewGuid().ToString("D"));
        Orvane.Platform.Android.AndroidOs.Mkfifo(fifo, AndroidNamedPipe.MODE);
        long bytes = 0;
        var reader = new Thread(() =>
        {
            using var stream = AndroidNamedPipe.OpenForReading(fifo, width * height * 4);
            var buffer = new byte[width * height * 4];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) bytes += n;
        }) { Name = "bench fifo reader" };
        reader.Start();
        var clock = Stopwatch.StartNew();
        BenchClips.Run("ffmpeg", new[] { "-y", "-hide_banner", "-loglevel", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", fifo });
        reader.Join();
        var seconds = clock.Elapsed.TotalSeconds;
        File.Delete(fifo);
        var got = bytes / (width * height * 4);
        if (got != frames) Console.Error.WriteLine($"fifo baseline read {got} frames, expected {frames}");
        return got / seconds;
    }

    /// <summary>Frames per second decoding into the null output.</summary>
    public static double NullFps(string clip, int frames) =>
        frames / BenchClips.Run("ffmpeg", new[] { "-hide_banner", "-loglevel", "error", "-i", clip, "-f", "null", "-" });
}
