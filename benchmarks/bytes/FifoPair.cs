using System.Diagnostics;
using Reelbridge.Pipes;

namespace BytesBench;

/// <summary>The ceiling: one FIFO written and read by a bare pair of threads in this process, no ffmpeg between.</summary>
static class FifoPair
{
    const int WRITER_TIMEOUT_MS = 10_000;

    /// <summary>Megabytes per second from the first byte read to the last; readBytes is the size of each read.</summary>
    public static double MbPerS(byte[] block, int blocks, int readBytes)
    {
        var fifo = UnixNamedPipe.Create(Path.GetTempPath());
        try
        {
            var writer = new Thread(() =>
            {
                using var stream = Fifo.OpenForWriting(fifo);
                for (var i = 0; i < blocks; i++) stream.Write(block, 0, block.Length);
            }) { Name = "bench fifo writer" };
            writer.Start();
            using var reader = Fifo.OpenForReading(fifo, Fifo.MAX_PIPE_BUFFER_BYTES);
            var buffer = new byte[readBytes];
            long total = 0;
            var clock = new Stopwatch();
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (!clock.IsRunning) clock.Start();
                total += n;
            }
            if (!writer.Join(WRITER_TIMEOUT_MS)) throw new InvalidOperationException("the pair's writer did not end in time");
            if (total != (long)block.Length * blocks) throw new InvalidOperationException($"the pair moved {total} bytes");
            return total / 1e6 / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            File.Delete(fifo);
        }
    }
}
