namespace Reelbridge.Capture;

public abstract partial class FfmpegBytesInputs
{
    /// <summary>
    /// A byte-fed command whose inputs can be ended like the end of a file: what was queued is written, then the
    /// pipes close, so ffmpeg reads everything and finishes by itself. Main thread.
    /// </summary>
    public interface IInputEnding
    {
        /// <summary>Closes the inputs once every queued block has been written.</summary>
        void EndInputBytes();

        /// <summary>True once the inputs were ended and every writer has closed its pipe.</summary>
        bool InputBytesIsClosed { get; }
    }
}
