using System.Collections.Concurrent;
using System.Diagnostics;
using Orvane;
using Reelbridge.Capture;

namespace Reelbridge.Player;

/// <summary>
/// Unix: ffprobe as a child process, FIFOs made by the "mkfifo" program in the temporary-cache folder,
/// readers that read their pipes to the end, so what ffmpeg wrote before it ended is still played.
/// </summary>
public sealed class FfmpegPlayerImpUnixVeskBin : FfmpegPlayerImpBase
{
    readonly ConcurrentDictionary<int, string> pipeFileNames_ = new();
    readonly FifoReaders fifos_ = new();
    Process? ffprobe_;
    Task? ffprobeErrors_;

    public FfmpegPlayerImpUnixVeskBin(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    public override TextReader OpenFfprobeReader(string inputPathAll)
    {
        var info = new ProcessStartInfo("ffprobe")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-i");
        info.ArgumentList.Add(inputPathAll);
        info.ArgumentList.Add("-show_streams");
        ffprobe_ = Process.Start(info) ?? throw new InvalidOperationException("ffprobe could not be started");
        // Its messages are not needed, but a full error pipe would stall it.
        ffprobeErrors_ = ffprobe_.StandardError.ReadToEndAsync();
        return ffprobe_.StandardOutput;
    }

    /// <summary>Kills a probe's ffprobe that still runs; its output then ends.</summary>
    public override void CancelFfprobe()
    {
        try
        {
            ffprobe_?.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It has ended meanwhile.
        }
    }

    public override void CloseFfprobeReader()
    {
        if (ffprobe_ is not { } process) return;
        process.WaitForExit();
        ffprobeErrors_?.Wait();
        process.Dispose();
        ffprobe_ = null;
        ffprobeErrors_ = null;
    }

    public override string BuildBeginOptions(string path) =>
        (PlayerCommand.SyncFrameRate ? "" : " -fflags nobuffer ") + base.BuildBeginOptions(path);

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt rgba \"" + MakePipe(streamId) + "\"";

    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le \"" + MakePipe(streamId) + "\" ";

    public override void ReadVideo(int streamId, int width, int height) =>
        fifos_.Run(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadVideo(stream, streamId, width, height, false),
            FifoReaders.VideoPipeBytes(width, height));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        fifos_.Run(pipeFileNames_[streamId], () => IsEnd, stream => StreamReadAudio(stream, streamId, false));

    protected override void ReleaseWaitingReaders() => fifos_.ReleaseWaiting();

    string MakePipe(int streamId)
    {
        var path = Application.TemporaryCachePath + AndroidNamedPipe.NAME_PREFIX + Guid.NewGuid().ToString("D");
        var info = new ProcessStartInfo("mkfifo") { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(path);
        using (var mkfifo = Process.Start(info) ?? throw new IOException("mkfifo could not be started"))
        {
            mkfifo.WaitForExit();
            if (mkfifo.ExitCode != 0) throw new IOException($"mkfifo \"{path}\" failed with exit code {mkfifo.ExitCode}");
        }
        return fifos_.Add(pipeFileNames_, streamId, path);
    }
}
