namespace Orvane;

/// <summary>
/// A behaviour that processes audio: called on the ENGINE AUDIO THREAD for each block, with interleaved
/// samples to read and overwrite in place. Never take a lock that the main thread holds across a frame.
/// </summary>
public interface IAudioFilter
{
    /// <summary>Audio thread: filter one block of interleaved samples.</summary>
    void OnAudioFilter(float[] data, int channels);
}
