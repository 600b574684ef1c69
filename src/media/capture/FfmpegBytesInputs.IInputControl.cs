namespace Reelbridge.Capture;

public abstract partial class FfmpegBytesInputs
{
    /// <summary>A command fed with blocks of bytes, one queue per input. Main thread.</summary>
    public interface IInputControl
    {
        /// <summary>Queues a block for input inputNo.</summary>
        void AddInputBytes(byte[] bytes, int inputNo);

        /// <summary>True while nothing queued waits to be written.</summary>
        bool InputBytesIsEmpty { get; }
    }
}
