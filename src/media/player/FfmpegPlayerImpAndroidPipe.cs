using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>Android: one FIFO per stream in the app's data folder (read once per run), read without watching the session.</summary>
public sealed class FfmpegPlayerImpAndroidPipe : FfmpegPlayerImpAndroidBase
{
    public FfmpegPlayerImpAndroidPipe(FfmpegPlayerCommand playerCommand) : base(playerCommand, FifoKind.AndroidIn(AndroidNamedPipe.DataDir)) { }
}
