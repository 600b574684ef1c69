using Orvane;

namespace Reelbridge.Command;

/// <summary>Windows: the ffmpeg program shipped in the streaming-assets folder, started directly.</summary>
public sealed class FfmpegCommandImpWinVeskBin : FfmpegCommandImpVeskBinBase
{
    public FfmpegCommandImpWinVeskBin(FfmpegCommand commandObj) : base(commandObj) { }

    protected override string ProgramPath => Application.StreamingAssetsPath + FfmpegPath.WINDOWS_TOOLS_FOLDER + "ffmpeg.exe";

    protected override bool LeavesPendingRead => true;
}
