namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Turns a single-shot detector's raw outputs into detections: per anchor a score logit and a row of regressors
/// (box centre x, y, width, height, then keypoints x, y), offsets in input pixels from the anchor's centre.
/// Boxes come out as fractions of the detector's input.
/// </summary>
public sealed class DetectionDecoder(Anchor[] anchors, int keypoints, float inputSize, float minScore)
{
    // Logits beyond this saturate the sigmoid anyway; clipping keeps exp finite on garbage.
    const float SCORE_CLIP = 100f;

    /// <summary>Values per anchor in the regressor output.</summary>
    public int ValuesPerAnchor => 4 + 2 * keypoints;

    /// <summary>The detections scoring at least the minimum score.</summary>
    public List<Detection> Decode(ReadOnlySpan<float> regressors, ReadOnlySpan<float> scores)
    {
        var stride = ValuesPerAnchor;
        if (scores.Length < anchors.Length || regressors.Length < anchors.Length * stride)
            throw new ArgumentException($"the detector gave {scores.Length} scores and {regressors.Length} regressors for {anchors.Length} anchors of {stride} values");
        var found = new List<Detection>();
        for (var i = 0; i < anchors.Length; i++)
        {
            var score = Sigmoid(Math.Clamp(scores[i], -SCORE_CLIP, SCORE_CLIP));
            if (score < minScore) continue;
            var a = anchors[i];
            var r = regressors.Slice(i * stride, stride);
            var cx = r[0] / inputSize * a.Width + a.CenterX;
            var cy = r[1] / inputSize * a.Height + a.CenterY;
            var w = r[2] / inputSize * a.Width;
            var h = r[3] / inputSize * a.Height;
            var points = new (float, float)[keypoints];
            for (var k = 0; k < keypoints; k++)
                points[k] = (r[4 + 2 * k] / inputSize * a.Width + a.CenterX, r[5 + 2 * k] / inputSize * a.Height + a.CenterY);
            found.Add(new Detection(score, cx - w / 2, cy - h / 2, w, h, points));
        }
        return found;
    }

    /// <summary>The logistic function.</summary>
    public static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));
}
