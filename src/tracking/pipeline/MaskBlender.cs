namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Blends each frame's segmentation mask (probabilities 0..1 per image pixel) with the previous one: where the
/// new mask is sure (near 0 or 1) it wins, where it is unsure the history weighs up to <see cref="HistoryWeight"/>,
/// which calms the flicker along the person's outline without lagging a moving body.
/// </summary>
public sealed class MaskBlender(float historyWeight)
{
    float[]? previous_;

    /// <summary>Weight of the previous mask where the new one is least sure.</summary>
    public float HistoryWeight => historyWeight;

    /// <summary>Blends <paramref name="mask"/> in place with the previous mask of the same size and keeps it as the history.</summary>
    public void Blend(float[] mask)
    {
        if (previous_ is { } prev && prev.Length == mask.Length)
        {
            for (var i = 0; i < mask.Length; i++)
            {
                var m = mask[i];
                var doubt = 1 - MathF.Abs(2 * m - 1);
                var w = historyWeight * doubt;
                mask[i] = m + w * (prev[i] - m);
            }
        }
        else previous_ = new float[mask.Length];
        Array.Copy(mask, previous_, mask.Length);
    }

    /// <summary>Forgets the history.</summary>
    public void Reset() => previous_ = null;
}
