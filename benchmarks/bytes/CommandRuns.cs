using System.Diagnostics;
using Orvane;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace BytesBench;

/// <summary>Copies through a <see cref="FfmpegBytesCommand"/> on a headless engine that runs as fast as it can.</summary>
static class CommandRuns
{
    const double TIMEOUT_S = 120;

    /// <summary>
    /// Bytes in: ffmpeg copying the blocks into the null device. One block first, to get the pipe open and
    /// ffmpeg reading; then the others are queued at once and timed until ffmpeg ended.
    /// </summary>
    public static double InMbPerS(MediaBackendFamily family, byte[] block, int blocks, string rawOptions)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = -1;
        var command = host.CreateObject("bytes in").AddComponent<FfmpegBytesCommand>();
        command.ExecuteOnStart = false;
        command.InputOptions = [rawOptions];
        command.Options = $"-hide_banner -loglevel error -frames:v {blocks + 1} -c copy -f rawvideo -y /dev/null";
        command.AddInputBytes(block, 0);
        command.ExecuteFfmpeg();
        Require(host.RunUntil(() => command.IsAlreadyStart && command.InputBytesIsEmpty, TIMEOUT_S), "bytes in: the first block was not taken");
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < blocks; i++) command.AddInputBytes(block, 0);
        Require(host.RunUntil(() => !command.IsRunning, TIMEOUT_S), "bytes in: ffmpeg did not end");
        var seconds = clock.Elapsed.TotalSeconds;
        Require(command.ReturnCode == 0, $"bytes in: ffmpeg ended with {command.ReturnCode}");
        return (double)block.Length * blocks / 1e6 / seconds;
    }

    /// <summary>Bytes out: ffmpeg copying a raw file into a byte output, the main thread taking every block; timed from the first block to the end of the output.</summary>
    public static double OutMbPerS(MediaBackendFamily family, string rawFile, long fileBytes, string rawOptions)
    {
        MediaBackendSettings.Family = family;
        using var host = TestHost.Start();
        Application.TargetFrameRate = -1;
        var command = host.CreateObject("bytes out").AddComponent<FfmpegBytesCommand>();
        command.ExecuteOnStart = false;
        command.Options = $"-hide_banner -loglevel error {rawOptions} -i \"{rawFile}\" -c copy";
        command.OutputOptions = ["-f rawvideo"];
        command.ExecuteFfmpeg();
        var clock = new Stopwatch();
        long received = 0;
        Require(host.RunUntil(() =>
        {
            while (command.GetOutputBytes(0) is { } got)
            {
                if (!clock.IsRunning) clock.Start();
                received += got.Length;
            }
            if (received == fileBytes) clock.Stop();
            return command.IsFinished && received == fileBytes;
        }, TIMEOUT_S), $"bytes out: received {received} of {fileBytes} bytes");
        return received / 1e6 / clock.Elapsed.TotalSeconds;
    }

    static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }
}
