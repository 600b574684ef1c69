namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Blends each frame's segmentation mask (probabilities 0..1 per image pixel) with the previous one: where the
/// new mask is sure (near 0 or 1) it wins, where it is unsure the history weighs up to <see cref="HistoryWeight"/>,
/// which calms the flicker along the person's outline without lagging a moving body. Only the boxes where a
/// mask can be non-zero are walked: elsewhere the new mask is a sure 0 and wins.
/// </summary>
public sealed class MaskBlender(float historyWeight)
{
    float[]? previous_;
    int width_;

    /// <summary>Weight of the previous mask where the new one is least sure.</summary>
    public float HistoryWeight => historyWeight;

    /// <summary>
    /// Blends <paramref name="mask"/> (rows of <paramref name="width"/>, zero outside <paramref name="box"/>) in place
    /// with the previous mask and keeps it as the history: the caller must not change it afterwards.
    /// </summary>
    public void Blend(float[] mask, int width, PixelBox box)
    {
        if (previous_ is { } prev && prev.Length == mask.Length && width_ == width && historyWeight > 0)
        {
            for (var y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0, i = y * width + box.X0; x < box.X1; x++, i++)
                {
                    var m = mask[i];
                    var doubt = 1 - MathF.Abs(2 * m - 1);
                    mask[i] = m + historyWeight * doubt * (prev[i] - m);
                }
        }
        previous_ = mask;
        width_ = width;
    }

    /// <summary>Forgets the history.</summary>
    public void Reset() => previous_ = null;
}
