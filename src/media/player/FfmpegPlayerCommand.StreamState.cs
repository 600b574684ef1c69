using Orvane;

namespace Reelbridge.Player;

// What the player keeps of each stream of a run: one record per stream instead of a map per field.
public partial class FfmpegPlayerCommand
{
    /// <summary>
    /// One video stream of a run. The size, texture and colours are set before its reader starts; the queue and
    /// its times are guarded by the video lock (the run's map of these records).
    /// </summary>
    sealed class VideoStream(int width, int height, int textureIndex, YuvMatrix? yuv)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>Position among the video streams with a target: the index into <see cref="VideoTextures"/>; -1 for none.</summary>
        public int TextureIndex { get; } = textureIndex;
        /// <summary>The colour matrix when the pipe carries YUV; null for RGBA.</summary>
        public YuvMatrix? Yuv { get; } = yuv;

        /// <summary>Frames read and not yet taken, oldest first.</summary>
        public readonly List<byte[]> Frames = new();
        /// <summary>The due time of each queued frame, in seconds after <see cref="StartWriteTime"/>.</summary>
        public readonly List<float> FrameTimes = new();
        /// <summary>The due time given to the last frame queued; null before the first.</summary>
        public float? LastFrameTime;
        /// <summary>Real time the upload first saw a frame of this stream; null before that.</summary>
        public double? StartWriteTime;
        /// <summary>Frames taken off the queue (shown or dropped).</summary>
        public long TakenFrames;
        /// <summary>Index of the frame shown last; null while none was.</summary>
        public long? ShownFrame;
    }

    /// <summary>One audio stream of a run: its source and what the probe said, and its samples under the audio lock.</summary>
    sealed class AudioStream(AudioSource source, int sampleRate, int channels)
    {
        public AudioSource Source { get; } = source;
        public int SampleRate { get; } = sampleRate;
        public int Channels { get; } = channels;
        public readonly SampleQueue Samples = new();
    }
}
