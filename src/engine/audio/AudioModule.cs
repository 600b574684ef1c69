namespace Orvane;

/// <summary>
/// The engine's audio: restores the default format at every engine start, opens the output device (the
/// backend's sound device where it offers one, the virtual device otherwise), publishes the mix plan
/// each frame and closes the device at shut-down.
/// </summary>
public sealed class AudioModule : IEngineModule
{
    /// <summary>The one audio module of the process.</summary>
    public static AudioModule Instance { get; } = new();

    IAudioOutputDevice? device_;
    IAudioBackend? soundBackend_;

    AudioModule() { }

    /// <summary>Name of the open output device ("virtual", "sound device"), or null when none is open.</summary>
    public string? DeviceName => device_?.Name;

    /// <inheritdoc />
    public void Init(IEngineBackend backend)
    {
        CloseDevice();
        AudioSettings.Reset();
        AudioMixer.Reset();
        soundBackend_ = backend is IAudioBackend a && a.HasSoundDevice ? a : null;
        OpenDevice();
    }

    /// <inheritdoc />
    public void BeginFrame() => AudioMixer.Publish();

    /// <inheritdoc />
    public void Shutdown()
    {
        CloseDevice();
        AudioMixer.Reset();
    }

    /// <summary>Main thread: restarts the open device with the current format.</summary>
    internal void Reconfigure()
    {
        if (device_ is null) return;
        CloseDevice();
        OpenDevice();
    }

    void OpenDevice()
    {
        var format = AudioSettings.Format;
        if (soundBackend_?.OpenSoundDevice() is { } sound)
            device_ = sound;
        else
        {
            if (soundBackend_ is not null) Log.Warning("audio: the sound device could not be opened; using the virtual output device");
            device_ = new VirtualAudioDevice();
        }
        device_.Start(format);
    }

    void CloseDevice()
    {
        device_?.Dispose();
        device_ = null;
    }
}
