namespace Orvane;

/// <summary>Where the mix goes: pulls blocks from the mixer on its own audio thread until disposed.</summary>
internal interface IAudioOutputDevice : IDisposable
{
    /// <summary>Short name for the log.</summary>
    string Name { get; }

    /// <summary>Starts pulling blocks of the given format.</summary>
    void Start(AudioFormat format);
}
