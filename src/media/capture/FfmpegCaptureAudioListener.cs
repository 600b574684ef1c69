using System.Numerics;
using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// A stand-alone sampler of what the scene's listener outputs: counts the sample frames heard (audio thread)
/// and hands out the latest ones, channels interleaved, in power-of-two blocks (main thread).
/// </summary>
public class FfmpegCaptureAudioListener : Behaviour, IAudioFilter
{
    public int StreamId;
    public int Channels = 2;
    /// <summary>Sample frames heard and not yet read; changed from two threads, always atomically.</summary>
    public int ReadCount;
    public bool IsStart;

    float[] channel_ = Array.Empty<float>();

    /// <summary>Audio thread: counts the block's sample frames.</summary>
    public void OnAudioFilter(float[] data, int channels)
    {
        if (channels > 0) Interlocked.Add(ref ReadCount, data.Length / channels);
    }

    /// <summary>
    /// Main thread: the largest power-of-two count of sample frames heard and not yet read (never more than the
    /// listener keeps), interleaved over <see cref="Channels"/>; an empty array when nothing is waiting.
    /// </summary>
    public float[] Read()
    {
        var waiting = Volatile.Read(ref ReadCount);
        if (waiting <= 0 || Channels <= 0) return Array.Empty<float>();
        var n = 1 << BitOperations.Log2((uint)Math.Min(waiting, AudioListener.OUTPUT_HISTORY_FRAMES));
        // Frames beyond what the listener keeps are gone: they are dropped with this read instead of being read twice.
        Interlocked.Add(ref ReadCount, waiting > AudioListener.OUTPUT_HISTORY_FRAMES ? -waiting : -n);
        if (channel_.Length != n) channel_ = new float[n];
        var result = new float[n * Channels];
        for (var c = 0; c < Channels; c++)
        {
            AudioListener.GetOutputData(channel_, c);
            for (var i = 0; i < n; i++) result[i * Channels + c] = channel_[i];
        }
        IsStart = true;
        return result;
    }
}
