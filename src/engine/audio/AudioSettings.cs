namespace Orvane;

/// <summary>
/// Output format of the engine's audio: sample rate, speaker mode and DSP block size. Every engine start
/// restores the defaults; a change while the engine runs restarts the output device with the new format.
/// Main thread.
/// </summary>
public static class AudioSettings
{
    /// <summary>Default output sample rate in Hz.</summary>
    public const int DEFAULT_SAMPLE_RATE = 48000;

    /// <summary>Default DSP block size in sample frames (about 21 ms at 48 kHz).</summary>
    public const int DEFAULT_DSP_BUFFER_SIZE = 1024;

    static int outputSampleRate_ = DEFAULT_SAMPLE_RATE;
    static AudioSpeakerMode speakerMode_ = AudioSpeakerMode.Stereo;
    static int dspBufferSize_ = DEFAULT_DSP_BUFFER_SIZE;

    /// <summary>Output sample rate in Hz.</summary>
    public static int OutputSampleRate
    {
        get => outputSampleRate_;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the sample rate must be positive");
            outputSampleRate_ = value;
            AudioModule.Instance.Reconfigure();
        }
    }

    /// <summary>Speaker mode of the output.</summary>
    public static AudioSpeakerMode SpeakerMode
    {
        get => speakerMode_;
        set
        {
            speakerMode_ = value;
            AudioModule.Instance.Reconfigure();
        }
    }

    /// <summary>Sample frames per DSP block (the length of one filter callback, per channel).</summary>
    public static int DspBufferSize
    {
        get => dspBufferSize_;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the block size must be positive");
            dspBufferSize_ = value;
            AudioModule.Instance.Reconfigure();
        }
    }

    /// <summary>Channel count of the current speaker mode.</summary>
    public static int Channels => ChannelsOf(speakerMode_);

    /// <summary>Channel count of a speaker mode: mono 1, stereo 2, quad 4, surround 5, 5.1 6, 7.1 8, any other 2.</summary>
    public static int ChannelsOf(AudioSpeakerMode mode) => mode switch
    {
        AudioSpeakerMode.Mono => 1,
        AudioSpeakerMode.Stereo => 2,
        AudioSpeakerMode.Quad => 4,
        AudioSpeakerMode.Surround => 5,
        AudioSpeakerMode.Mode5Point1 => 6,
        AudioSpeakerMode.Mode7Point1 => 8,
        _ => 2,
    };

    /// <summary>The current format as one value.</summary>
    internal static AudioFormat Format => new(outputSampleRate_, Channels, dspBufferSize_);

    internal static void Reset()
    {
        outputSampleRate_ = DEFAULT_SAMPLE_RATE;
        speakerMode_ = AudioSpeakerMode.Stereo;
        dspBufferSize_ = DEFAULT_DSP_BUFFER_SIZE;
    }
}
