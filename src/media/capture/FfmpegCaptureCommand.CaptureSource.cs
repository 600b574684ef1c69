using Orvane;

namespace Reelbridge.Capture;

public partial class FfmpegCaptureCommand
{
    /// <summary>One thing to record: a video source (game view, camera, render texture) or an audio source.</summary>
    public class CaptureSource
    {
        /// <summary>Kind of a capture source; each gives one raw ffmpeg input.</summary>
        public enum SourceType
        {
            Video_GameView = 0,
            Video_Camera = 1,
            Video_RenderTexture = 2,
            Audio_AudioListener = 3,
            Audio_AudioSource = 4,
        }

        public SourceType Type = SourceType.Video_GameView;
        /// <summary>Output width; below 1 means derived from the height and the source's aspect.</summary>
        public int Width = -1;
        /// <summary>Output height; below 1 means derived from the width and the source's aspect.</summary>
        public int Height = 480;
        public float FrameRate = 30;
        public Camera? SourceCamera;
        public RenderTexture? SourceRenderTexture;
        public AudioSource? SourceAudio;
        /// <summary>Audio-source sources only: the app plays silence while the recording keeps the sound.</summary>
        public bool Mute;

        /// <summary>True for the three video kinds.</summary>
        public bool IsVideo => Type is SourceType.Video_GameView or SourceType.Video_Camera or SourceType.Video_RenderTexture;

        /// <summary>True for the two audio kinds.</summary>
        public bool IsAudio => Type is SourceType.Audio_AudioListener or SourceType.Audio_AudioSource;
    }
}
