using Orvane;

namespace Reelbridge.Capture;

public partial class FfmpegCaptureCommand
{
    /// <summary>
    /// What one source (by capture id) holds during a run. Made afresh by each build; the audio thread writes only
    /// <see cref="audioChannels_"/>, everything else belongs to the main thread.
    /// </summary>
    sealed class SourceRun
    {
        /// <summary>The source's frames are turned upright while copied.</summary>
        internal bool reverse_;
        /// <summary>Output size of a video source; a source without one is not grabbed.</summary>
        internal (int Width, int Height)? texturesSize_;
        /// <summary>The copy that is (or was last) read back.</summary>
        internal RenderTexture? renderTextures_;
        /// <summary>Staging texture of the synchronous read-back.</summary>
        internal Texture2D? tempTextures_;
        /// <summary>Real time (s since start-up) at which the source is next due; null before its first grab.</summary>
        internal double? nextCaptureTime_;
        /// <summary>Format asked of the asynchronous read-back; null until the init routine chose it.</summary>
        internal TextureFormat? syncGPUReadbackFormats_;
        /// <summary>The input option text of the source; null until its init routine is done.</summary>
        internal string? initCoroutineCommands_;
        /// <summary>Channel count of the last audio block of the source; 0 before the first.</summary>
        internal volatile int audioChannels_;
    }
}
