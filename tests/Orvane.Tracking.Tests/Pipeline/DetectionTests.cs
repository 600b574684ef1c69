/*
 * Checks the detector's post-processing on hand-worked numbers, with no model run. Raw box and
 * score arrays go through the decoder to become detections in fractions of the input, and
 * overlapping detections are then merged by suppression. The overlap measure is tested by itself.
 * The tests share only the read-only anchors, so they can run in any order.
 */
using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class DetectionTests
{
    static readonly Anchor[] anchors_ = { new(0.25f, 0.25f, 1, 1), new(0.5f, 0.5f, 1, 1), new(0.75f, 0.5f, 1, 1) };

    [Fact]
    public void Regressors_are_pixel_offsets_from_the_anchor_and_scores_are_logits()
    {
        var decoder = new DetectionDecoder(anchors_, keypoints: 1, inputSize: 100, minScore: 0.5f);
        // Six values per anchor: four for the box, two for its one keypoint. Anchor 1 therefore
        // starts at index 6.
        var regressors = new float[3 * 6];
        // anchor 1: centre moved 10 px right, 40x20 px box, keypoint 5 px left, 10 px down
        new float[] { 10, 0, 40, 20, -5, 10 }.CopyTo(regressors, 6);
        var scores = new[] { -3f, 2f, 0f };
        var found = decoder.Decode(regressors, scores);
        // sigmoid(0) = 0.5 passes the minimum; sigmoid(-3) does not
        Assert.Equal(2, found.Count);
        var d = found[0];
        Assert.Equal(1f / (1f + MathF.Exp(-2f)), d.Score, 5);
        // Centre 0.5 + 10/100 = 0.6, less half the width of 40/100.
        Assert.Equal(0.6f - 0.2f, d.XMin, 5);
        Assert.Equal(0.5f - 0.1f, d.YMin, 5);
        Assert.Equal((0.4f, 0.2f), (d.Width, d.Height));
        Assert.Equal(0.45f, d.Keypoints[0].X, 5);
        Assert.Equal(0.6f, d.Keypoints[0].Y, 5);
    }

    [Fact]
    public void Outputs_shorter_than_the_anchors_are_refused()
    {
        var decoder = new DetectionDecoder(anchors_, keypoints: 1, inputSize: 100, minScore: 0.5f);
        // Three scores suffice, but three anchors need 18 regressors and get 6.
        Assert.Throws<ArgumentException>(() => decoder.Decode(new float[6], new float[3]));
    }

    [Fact]
    public void Overlapping_detections_merge_into_their_score_weighted_mean_and_apart_ones_stay()
    {
        var a = new Detection(0.9f, 0.10f, 0.10f, 0.2f, 0.2f, new[] { (0.2f, 0.2f) });
        var b = new Detection(0.3f, 0.14f, 0.10f, 0.2f, 0.2f, new[] { (0.24f, 0.2f) });
        var far = new Detection(0.6f, 0.70f, 0.70f, 0.2f, 0.2f, new[] { (0.8f, 0.8f) });
        // a and b share 0.032 of a 0.048 union, about 0.67, well over the threshold. The strongest
        // is passed last, so the result's order can't come from the input's.
        var merged = WeightedNonMaxSuppression.Apply(new[] { b, far, a }, overlapThreshold: 0.3f);
        Assert.Equal(2, merged.Count);
        var m = merged[0];
        // The merged score stays the best one, not the mean; only positions are averaged, here
        // XMin to 0.11.
        Assert.Equal(0.9f, m.Score);
        Assert.Equal((0.10f * 0.9f + 0.14f * 0.3f) / 1.2f, m.XMin, 5);
        Assert.Equal((0.2f * 0.9f + 0.24f * 0.3f) / 1.2f, m.Keypoints[0].X, 5);
        Assert.Equal((far.XMin, far.Keypoints[0]), (merged[1].XMin, merged[1].Keypoints[0]));
        Assert.Single(WeightedNonMaxSuppression.Apply(new[] { b, far, a }, 0.3f, maxResults: 1));
    }

    /// <summary>
    /// The cases are the same box, half shifted (0.02 / 0.06), touching edges, and a quarter-size
    /// box inside (0.01 / 0.04).
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.2f, 0.2f, 1f)]
    [InlineData(0.2f, 0.1f, 0.2f, 0.2f, 1f / 3)]
    [InlineData(0.3f, 0.1f, 0.2f, 0.2f, 0f)]
    [InlineData(0.15f, 0.15f, 0.1f, 0.1f, 0.25f)]
    public void Overlap_is_intersection_over_union(float x, float y, float w, float h, float expected)
    {
        var box = new Detection(1, 0.1f, 0.1f, 0.2f, 0.2f, Array.Empty<(float, float)>());
        Assert.Equal(expected, box.IntersectionOverUnion(new Detection(1, x, y, w, h, Array.Empty<(float, float)>())), 4);
    }
}
