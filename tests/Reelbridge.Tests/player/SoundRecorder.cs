using Orvane;

namespace Reelbridge.Tests.Player;

/// <summary>
/// Tells what a player put into a source's blocks (audio thread): <see cref="Marker"/>, before the player's
/// feeder, fills every block with NaN; the recorder, after it, counts the frames the player overwrote and the
/// rising zero crossings of their first channel, and silences the rest.
/// </summary>
public sealed class SoundRecorder : Behaviour, IAudioFilter
{
    public sealed class Marker : Behaviour, IAudioFilter
    {
        public void OnAudioFilter(float[] data, int channels) => Array.Fill(data, float.NaN);
    }

    readonly object lock_ = new();
    long frames_, crossings_, blocks_;
    float last_;

    /// <summary>Sample frames the player delivered.</summary>
    public long Frames
    {
        get { lock (lock_) return frames_; }
    }

    /// <summary>Blocks that passed through the source.</summary>
    public long Blocks
    {
        get { lock (lock_) return blocks_; }
    }

    /// <summary>Rising zero crossings of the first channel over the delivered frames.</summary>
    public long Crossings
    {
        get { lock (lock_) return crossings_; }
    }

    public void OnAudioFilter(float[] data, int channels)
    {
        lock (lock_)
        {
            blocks_++;
            for (var i = 0; i + channels <= data.Length; i += channels)
            {
                var v = data[i];
                if (float.IsNaN(v))
                {
                    Array.Fill(data, 0f, i, channels);
                    continue;
                }
                frames_++;
                if (last_ < 0 && v >= 0) crossings_++;
                last_ = v;
            }
        }
    }
}
