namespace Orvane;

/// <summary>A backend that brings its own sound device (the window, where sound hardware exists); others get the virtual device.</summary>
internal interface IAudioBackend
{
    /// <summary>Whether the backend has a sound device to offer on this machine.</summary>
    bool HasSoundDevice { get; }

    /// <summary>Opens the backend's sound device; null when it could not be opened.</summary>
    IAudioOutputDevice? OpenSoundDevice();
}
