using Orvane;

namespace PlayerBench;

/// <summary>
/// Counts audio blocks the player left partly unfilled: the marker before the player's feeder fills every
/// block with NaN, the checker after it finds any NaN the player did not overwrite (and silences it).
/// </summary>
static class UnderrunProbe
{
    public sealed class Marker : Behaviour, IAudioFilter
    {
        public void OnAudioFilter(float[] data, int channels) => Array.Fill(data, float.NaN);
    }

    public sealed class Checker : Behaviour, IAudioFilter
    {
        long filled_, underruns_;
        public volatile bool Counting;

        /// <summary>Blocks filled completely so far.</summary>
        public long Filled => Interlocked.Read(ref filled_);

        /// <summary>Blocks left partly unfilled while counting.</summary>
        public long Underruns => Interlocked.Read(ref underruns_);

        public void OnAudioFilter(float[] data, int channels)
        {
            var missing = false;
            for (var i = 0; i < data.Length; i++)
                if (float.IsNaN(data[i]))
                {
                    missing = true;
                    data[i] = 0;
                }
            if (!missing) Interlocked.Increment(ref filled_);
            else if (Counting) Interlocked.Increment(ref underruns_);
        }
    }
}
