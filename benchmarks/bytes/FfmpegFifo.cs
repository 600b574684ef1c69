using System.Diagnostics;
using Reelbridge.Pipes;

namespace BytesBench;

/// <summary>ffmpeg on one end of a FIFO and a bare reader or writer on the other: where ffmpeg's own share goes.</summary>
static class FfmpegFifo
{
    /// <summary>ffmpeg copying a raw file into a FIFO that a bare reader drains; megabytes per second from the first byte to the last.</summary>
    public static double OutMbPerS(string rawFile, string rawOptions, int readBytes)
    {
        var fifo = UnixNamedPipe.Create(Path.GetTempPath());
        try
        {
            using var ffmpeg = Start(["-hide_banner", "-loglevel", "error", "-y", .. Split(rawOptions), "-i", rawFile, "-c", "copy", "-f", "rawvideo", fifo]);
            using var reader = OpenReleasedOnExit(ffmpeg, fifo, () => Fifo.OpenForReading(fifo, Fifo.MAX_PIPE_BUFFER_BYTES), Fifo.ReleaseBlockedReader);
            var buffer = new byte[readBytes];
            var clock = new Stopwatch();
            long total = 0;
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (!clock.IsRunning) clock.Start();
                total += n;
            }
            var seconds = clock.Elapsed.TotalSeconds;
            End(ffmpeg);
            return total / 1e6 / seconds;
        }
        finally
        {
            File.Delete(fifo);
        }
    }

    /// <summary>
    /// A bare writer feeding ffmpeg, which copies into the null device. As for the byte command, one block goes
    /// first (ffmpeg probes it); the others are timed until ffmpeg ended.
    /// </summary>
    public static double InMbPerS(byte[] block, int blocks, string rawOptions)
    {
        var fifo = UnixNamedPipe.Create(Path.GetTempPath());
        try
        {
            using var ffmpeg = Start(["-hide_banner", "-loglevel", "error", .. Split(rawOptions), "-i", fifo, "-c", "copy", "-f", "rawvideo", "-y", "/dev/null"]);
            var clock = new Stopwatch();
            using (var writer = OpenReleasedOnExit(ffmpeg, fifo, () => Fifo.OpenForWriting(fifo), Fifo.ReleaseBlockedWriter))
            {
                writer.Write(block, 0, block.Length);
                clock.Start();
                for (var i = 0; i < blocks; i++) writer.Write(block, 0, block.Length);
            }
            End(ffmpeg);
            return (double)block.Length * blocks / 1e6 / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            File.Delete(fifo);
        }
    }

    // The bench's own raw-format options: words without quotes.
    static string[] Split(string options) => options.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static Process Start(string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not be started");
    }

    // Our end's open waits for ffmpeg's; an ffmpeg that fails before its own open would leave it blocked for good,
    // so its exit releases the open (which then sees an empty or broken pipe).
    static FileStream OpenReleasedOnExit(Process ffmpeg, string fifo, Func<FileStream> open, Action<string, Func<bool>> release)
    {
        var opened = false;
        _ = Task.Run(async () =>
        {
            await ffmpeg.WaitForExitAsync();
            release(fifo, () => Volatile.Read(ref opened));
        });
        var stream = open();
        Volatile.Write(ref opened, true);
        return stream;
    }

    static void End(Process ffmpeg)
    {
        if (!ffmpeg.WaitForExit(60_000)) ffmpeg.Kill();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg ended with {ffmpeg.ExitCode}");
    }
}
