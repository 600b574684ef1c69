using Orvane;

namespace Reelbridge.Command;

/// <summary>Windows: the ffmpeg program shipped in the streaming-assets folder, started directly.</summary>
public sealed class FfmpegCommandImpWinVeskBin : FfmpegCommandImpVeskBinBase
{
    public FfmpegCommandImpWinVeskBin(FfmpegCommand commandObj) : base(commandObj) { }

    protected override string ProgramPath => Application.StreamingAssetsPath + "/_Reelbridge_temp/ffmpeg.exe";

    protected override bool LeavesPendingRead => true;
}
