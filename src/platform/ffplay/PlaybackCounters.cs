namespace Orvane.Platform.Ffplay;

/// <summary>What a playback's display did so far.</summary>
/// <param name="Shown">pictures written into the buffer.</param>
/// <param name="Dropped">pictures dropped because they were late against the master clock.</param>
/// <param name="Held">pictures that came early and waited for their time.</param>
/// <param name="OnTime">shown pictures within half a picture's duration of their time.</param>
/// <param name="Restarts">decoder children started after the first (seeks, loops, stream switches).</param>
/// <param name="LastShownPts">media time of the last picture shown, NaN before the first.</param>
public readonly record struct PlaybackCounters(long Shown, long Dropped, long Held, long OnTime, int Restarts, double LastShownPts);
