namespace Orvane;

/// <summary>
/// What a <see cref="VideoPlayer"/> needs of a decoder. The engine decodes nothing itself: the media layer
/// installs its decoder through <see cref="VideoPlayer.DecoderFactory"/> at start-up. Main thread; a decoder
/// ends its threads and processes in <see cref="IDisposable.Dispose"/>.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Starts opening the input (prepare); frames appear in <see cref="Texture"/> once prepared.</summary>
    void Open(string url, bool loop);

    /// <summary>Plays (again after <see cref="Pause"/>).</summary>
    void Play();

    /// <summary>Holds the picture and the clock.</summary>
    void Pause();

    /// <summary>Once per engine frame, from the player's per-frame step.</summary>
    void Update();

    /// <summary>True once the input is open and the first frame is in <see cref="Texture"/>.</summary>
    bool IsPrepared { get; }

    /// <summary>True while playing.</summary>
    bool IsPlaying { get; }

    /// <summary>The current frame, rows bottom first; null before the input is open.</summary>
    Texture? Texture { get; }

    /// <summary>Frames written into <see cref="Texture"/> so far.</summary>
    long FramesWritten { get; }

    /// <summary>Playback time in seconds (restarts at 0 when a loop begins again).</summary>
    double Time { get; }

    /// <summary>Why the input cannot play; null while all is well.</summary>
    string? Error { get; }
}
