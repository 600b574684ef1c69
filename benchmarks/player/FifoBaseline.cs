using System.Diagnostics;
using BenchShared;
using Reelbridge.Pipes;

namespace PlayerBench;

/// <summary>The pipeline's ceiling: ffmpeg writing rawvideo (rgba or yuv420p) into a FIFO that a bare reader drains.</summary>
static class FifoBaseline
{
    const int READER_TIMEOUT_MS = 10_000;

    /// <summary>Frames per second from the first frame read to the last (the launch is left out, as for the player).</summary>
    public static double Fps(string clip, int width, int height, int frames, string pixelFormat = "rgba")
    {
        var fifo = Path.Combine(Path.GetTempPath(), "Reelbridge_bench_" + Guid.NewGuid().ToString("D"));
        Orvane.Platform.Android.AndroidOs.Mkfifo(fifo, AndroidNamedPipe.MODE);
        long bytes = 0;
        var frameBytes = pixelFormat == "yuv420p" ? Orvane.Yuv420.FrameBytes(width, height) : width * height * 4;
        var clock = Stopwatch.StartNew();
        double first = -1, last = 0;
        var reader = new Thread(() =>
        {
            using var stream = Fifo.OpenForReading(fifo, frameBytes);
            var buffer = new byte[frameBytes];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Frame boundaries are where the running total crosses a multiple of the frame size.
                var before = bytes / frameBytes;
                bytes += n;
                if (bytes / frameBytes == before) continue;
                if (first < 0) first = clock.Elapsed.TotalSeconds;
                last = clock.Elapsed.TotalSeconds;
            }
        }) { Name = "bench fifo reader" };
        reader.Start();
        TimedProgram.Seconds("ffmpeg", ["-y", "-hide_banner", "-loglevel", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", pixelFormat, fifo]);
        // An ffmpeg that failed before its open leaves the reader blocked in its own: release it.
        Fifo.ReleaseBlockedReader(fifo, () => !reader.IsAlive || bytes > 0);
        if (!reader.Join(READER_TIMEOUT_MS)) Console.Error.WriteLine("fifo baseline reader did not end in time");
        File.Delete(fifo);
        var got = bytes / frameBytes;
        if (got != frames) Console.Error.WriteLine($"fifo baseline read {got} frames, expected {frames}");
        return (got - 1) / (last - first);
    }

    /// <summary>Frames per second decoding into the null output.</summary>
    public static double NullFps(string clip, int frames) =>
        frames / TimedProgram.Seconds("ffmpeg", ["-hide_banner", "-loglevel", "error", "-i", clip, "-f", "null", "-"]);
}
