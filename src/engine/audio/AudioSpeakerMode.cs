namespace Orvane;

/// <summary>Speaker layout of the audio output; <see cref="AudioSettings.ChannelsOf"/> gives its channel count.</summary>
public enum AudioSpeakerMode
{
    /// <summary>A single speaker.</summary>
    Mono,

    /// <summary>Two speakers.</summary>
    Stereo,

    /// <summary>Four speakers.</summary>
    Quad,

    /// <summary>Five speakers.</summary>
    Surround,

    /// <summary>Five speakers and a subwoofer.</summary>
    Mode5Point1,

    /// <summary>Seven speakers and a subwoofer.</summary>
    Mode7Point1,

    /// <summary>Stereo carrying matrixed surround.</summary>
    Prologic,
}
