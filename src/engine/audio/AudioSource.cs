namespace Orvane;

/// <summary>
/// Plays an <see cref="AudioClip"/> into the mix. Each block, on the engine's audio thread, the clip's
/// samples (silence for a streamed clip) pass through the <see cref="IAudioFilter"/> behaviours on this
/// object in component order, then volume and mute apply. Settings and requests: main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip played.</summary>
    public AudioClip? Clip;

    /// <summary>Start again at the end of the clip.</summary>
    public bool Loop;

    /// <summary>Start playing when the source becomes enabled (when it has a clip).</summary>
    public bool PlayOnEnable = true;

    /// <summary>Silence the source (its filters still run).</summary>
    public bool Mute;

    /// <summary>Gain applied after the filters, 0 to 1.</summary>
    public float Volume = 1f;

    volatile bool playing_;
    volatile int playSerial_;

    // Audio thread only.
    int seenSerial_;
    double position_;
    float[] block_ = Array.Empty<float>();

    /// <summary>True while the source plays.</summary>
    public bool IsPlaying => playing_;

    /// <summary>Plays the clip from its start; a source that is not active and enabled stays silent.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject.Name}' cannot play while it is disabled or inactive");
            return;
        }
        playSerial_++;
        playing_ = true;
        AudioMixer.Publish();
    }

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        playing_ = false;
        AudioMixer.Publish();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        AudioMixer.Register(this);
        if (PlayOnEnable && Clip is not null) Play();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        playing_ = false;
        AudioMixer.Unregister(this);
    }

    /// <summary>Audio thread: this source's block buffer, filled with the clip's samples for one block.</summary>
    internal float[] RenderClip(AudioFormat format)
    {
        if (block_.Length != format.BlockLength) block_ = new float[format.BlockLength];
        var serial = playSerial_;
        if (serial != seenSerial_)
        {
            seenSerial_ = serial;
            position_ = 0;
        }
        var clip = Clip;
        if (clip is null)
        {
            Array.Clear(block_);
            return block_;
        }
        var step = (double)clip.Frequency / format.SampleRate;
        var channels = format.Channels;
        for (var frame = 0; frame < format.BlockFrames; frame++)
        {
            var index = (long)position_;
            if (index >= clip.LengthSamples)
            {
                if (!Loop)
                {
                    playing_ = false;
                    Array.Clear(block_, frame * channels, (format.BlockFrames - frame) * channels);
                    break;
                }
                position_ -= clip.LengthSamples;
                index = (long)position_;
            }
            if (clip.HasSamples)
                for (var c = 0; c < channels; c++) block_[frame * channels + c] = clip.Sample(index, c);
            else
                Array.Clear(block_, frame * channels, channels);
            position_ += step;
        }
        return block_;
    }
}
