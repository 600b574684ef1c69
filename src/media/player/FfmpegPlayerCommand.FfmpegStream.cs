namespace Reelbridge.Player;

public partial class FfmpegPlayerCommand
{
    /// <summary>One media stream of the input, as probed or as set in the scene. A new one is a 0 x 0 video stream.</summary>
    public class FfmpegStream
    {
        /// <summary>Kind of a stream.</summary>
        public enum Type
        {
            OTHER = -1,
            VIDEO = 0,
            AUDIO = 1,
            DATA = 2,
        }

        public int CodecType;
        public int Width;
        public int Height;
        public int Channels;
        public int SampleRate;

        /// <inheritdoc />
        public override string ToString() => (Type)CodecType switch
        {
            Type.VIDEO => $"VIDEO {Width}x{Height}",
            Type.AUDIO => $"AUDIO {Channels} ch {SampleRate} Hz",
            var other => other.ToString(),
        };
    }
}
