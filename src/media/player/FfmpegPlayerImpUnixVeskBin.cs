using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// Unix: ffprobe as a child process, FIFOs made by the "mkfifo" program in the temporary-cache folder,
/// readers that read their pipes to the end, so what ffmpeg wrote before it ended is still played.
/// </summary>
public sealed class FfmpegPlayerImpUnixVeskBin : FfmpegPlayerImpFifoBase
{
    FfprobeProcess? ffprobe_;

    public FfmpegPlayerImpUnixVeskBin(FfmpegPlayerCommand playerCommand) : base(playerCommand, FifoKind.Unix) { }

    protected override string AudioOptionsEnd => " ";

    /// <summary>ffprobe as a child process; one started ahead on the same path (<see cref="FfprobeAhead"/>) is taken instead.</summary>
    public override TextReader OpenFfprobeReader(string inputPathAll)
    {
        ffprobe_ = FfprobeAhead.Take(inputPathAll) ?? FfprobeProcess.Start(inputPathAll);
        return ffprobe_.Report;
    }

    /// <summary>Any thread: kills a probe's ffprobe that still runs; its output then ends.</summary>
    public override void CancelFfprobe() => ffprobe_?.Kill();

    public override bool FfprobeHasEnded => ffprobe_?.HasExited == true;

    /// <summary>Parser thread, once the report is read: waits for ffprobe and releases it with its streams.</summary>
    public override void CloseFfprobeReader()
    {
        if (ffprobe_ is not { } process) return;
        process.Close();
        ffprobe_ = null;
    }

    /// <summary>
    /// Unpaced runs of a live input (anything but a local file) read it without buffering. A file is read as it
    /// is: without buffering ffmpeg drops the packets it read while probing, which loses most of some files.
    /// </summary>
    public override string BuildBeginOptions(string path) =>
        (PlayerCommand.SyncFrameRate || File.Exists(path) ? "" : " -fflags nobuffer ") + base.BuildBeginOptions(path);
}
