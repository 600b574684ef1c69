namespace Orvane;

/// <summary>
/// A piece of sound for an <see cref="AudioSource"/>. A streamed clip holds no samples of its own: it keeps
/// its source running (silence) while filters on the source's object supply the sound. A clip that is not
/// streamed holds interleaved samples set with <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip
{
    readonly float[]? samples_;

    AudioClip(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        Name = name;
        LengthSamples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        if (!stream) samples_ = new float[(long)lengthSamples * channels];
    }

    /// <summary>Creates a clip of lengthSamples frames with the given channels and rate; streamed clips hold no samples.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample frame");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the frequency must be positive");
        return new AudioClip(name ?? string.Empty, lengthSamples, channels, frequency, stream);
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Length in sample frames.</summary>
    public int LengthSamples { get; }

    /// <summary>Interleaved channels.</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>True for a streamed clip (no samples of its own).</summary>
    public bool IsStreamed { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSamples / Frequency;

    /// <summary>Copies interleaved samples into the clip from frame offsetSamples on; false for a streamed clip.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (samples_ is null) return false;
        var start = (long)offsetSamples * Channels;
        if (start < 0 || start + data.Length > samples_.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "the data does not fit into the clip");
        // The audio thread may be reading; a torn block of samples is audible at worst, never unsafe.
        Array.Copy(data, 0, samples_, start, data.Length);
        return true;
    }

    /// <summary>Audio thread: the sample of one channel at a frame, 0 for a streamed clip.</summary>
    internal float Sample(long frame, int channel) =>
        samples_ is null ? 0f : samples_[frame * Channels + Math.Min(channel, Channels - 1)];

    internal bool HasSamples => samples_ is not null;

    /// <inheritdoc />
    public override string ToString() => $"AudioClip '{Name}' ({LengthSamples} x {Channels} at {Frequency} Hz{(IsStreamed ? ", streamed" : "")})";
}
