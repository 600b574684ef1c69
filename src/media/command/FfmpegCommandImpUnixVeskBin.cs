namespace Reelbridge.Command;

/// <summary>Unix: "ffmpeg" from the search path as a child process.</summary>
public sealed class FfmpegCommandImpUnixVeskBin : FfmpegCommandImpVeskBinBase
{
    public FfmpegCommandImpUnixVeskBin(FfmpegCommand commandObj) : base(commandObj) { }

    protected override string ProgramPath => "ffmpeg";

    // A pending read on Unix completes when the child's standard error ends, which the stop brings about.
    protected override bool LeavesPendingRead => false;
}
