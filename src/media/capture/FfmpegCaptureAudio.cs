using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// Added by a capture to the listener's or an audio source's object: hands each audio block to the capture
/// and, with <see cref="Mute"/>, silences it in the app afterwards. Engine audio thread.
/// </summary>
public class FfmpegCaptureAudio : Behaviour, IAudioFilter
{
    volatile int streamId_;
    volatile FfmpegCaptureCommand? capture_;
    volatile bool mute_;

    public int StreamId
    {
        get => streamId_;
        set => streamId_ = value;
    }

    public FfmpegCaptureCommand? Capture
    {
        get => capture_;
        set => capture_ = value;
    }

    public bool Mute
    {
        get => mute_;
        set => mute_ = value;
    }

    /// <summary>Audio thread.</summary>
    public void OnAudioFilter(float[] data, int channels)
    {
        capture_?.OnAudioFilterWriteToCaptureAudio(data, channels, streamId_);
        if (mute_) Array.Clear(data);
    }
}
