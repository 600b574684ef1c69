using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>Smooths a list of image-normalized landmarks over time: x, y and z of each through a one-euro filter.</summary>
public sealed class LandmarkSmoother(SmoothingSettings settings)
{
    OneEuroFilter[] filters_ = Array.Empty<OneEuroFilter>();

    /// <summary>
    /// The smoothed landmarks of a frame at <paramref name="time"/> seconds; <paramref name="scale"/> is the body's
    /// size in the same units as the positions (it keeps the filter independent of distance).
    /// </summary>
    public NormalizedLandmark[] Smooth(NormalizedLandmark[] landmarks, double time, float scale)
    {
        if (!settings.Enabled || scale <= 0) return landmarks;
        if (filters_.Length != landmarks.Length * 3)
        {
            filters_ = new OneEuroFilter[landmarks.Length * 3];
            for (var i = 0; i < filters_.Length; i++) filters_[i] = new OneEuroFilter(settings.MinCutoff, settings.Beta, settings.DerivativeCutoff);
        }
        var result = new NormalizedLandmark[landmarks.Length];
        for (var i = 0; i < landmarks.Length; i++)
        {
            var l = landmarks[i];
            result[i] = l with
            {
                X = filters_[3 * i].Filter(l.X / scale, time) * scale,
                Y = filters_[3 * i + 1].Filter(l.Y / scale, time) * scale,
                Z = filters_[3 * i + 2].Filter(l.Z / scale, time) * scale,
            };
        }
        return result;
    }

    /// <summary>Forgets the history (the body was lost).</summary>
    public void Reset()
    {
        foreach (var f in filters_) f.Reset();
    }
}
