namespace Orvane;

/// <summary>
/// The latest output samples per channel, written by the audio thread and read by the main thread. The lock
/// is held only for the copy of one block, never across a frame.
/// </summary>
internal sealed class OutputHistory
{
    /// <summary>Frames kept per channel.</summary>
    internal const int Capacity = 8192;

    readonly object gate_ = new();
    float[][] rings_ = Array.Empty<float[]>();
    int write_;

    internal void Clear()
    {
        lock (gate_)
        {
            rings_ = Array.Empty<float[]>();
            write_ = 0;
        }
    }

    /// <summary>Audio thread: appends one interleaved block.</summary>
    internal void Append(float[] block, int channels)
    {
        var frames = block.Length / channels;
        lock (gate_)
        {
            if (rings_.Length != channels)
            {
                rings_ = new float[channels][];
                for (var c = 0; c < channels; c++) rings_[c] = new float[Capacity];
                write_ = 0;
            }
            for (var f = 0; f < frames; f++)
            {
                for (var c = 0; c < channels; c++) rings_[c][write_] = block[f * channels + c];
                write_ = (write_ + 1) % Capacity;
            }
        }
    }

    /// <summary>Copies the latest samples.Length frames of a channel (oldest first); zeros for a missing channel.</summary>
    internal void Read(float[] samples, int channel)
    {
        var count = Math.Min(samples.Length, Capacity);
        Array.Clear(samples);
        lock (gate_)
        {
            if (channel < 0 || channel >= rings_.Length) return;
            var ring = rings_[channel];
            var start = (write_ - count + Capacity) % Capacity;
            for (var i = 0; i < count; i++) samples[samples.Length - count + i] = ring[(start + i) % Capacity];
        }
    }
}
