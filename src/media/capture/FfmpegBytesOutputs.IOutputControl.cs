namespace Reelbridge.Capture;

public abstract partial class FfmpegBytesOutputs
{
    /// <summary>A command whose outputs are handed to the app block by block. Main thread.</summary>
    public interface IOutputControl
    {
        /// <summary>The oldest block received on output outputNo and not yet taken; null when none waits.</summary>
        byte[]? GetOutputBytes(int outputNo);

        /// <summary>Number of byte outputs.</summary>
        int OutputOptionsCount { get; }
    }
}
