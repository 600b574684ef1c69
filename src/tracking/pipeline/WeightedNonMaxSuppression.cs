namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Merges overlapping detections of one object: the best remaining detection takes every other that overlaps it
/// by more than the threshold, and its box and keypoints become their score-weighted mean (steadier than keeping
/// the best alone), with the best score.
/// </summary>
public static class WeightedNonMaxSuppression
{
    /// <summary>The merged detections, best first, at most <paramref name="maxResults"/>.</summary>
    public static List<Detection> Apply(IEnumerable<Detection> detections, float overlapThreshold, int maxResults = int.MaxValue)
    {
        var left = detections.OrderByDescending(d => d.Score).ToList();
        var merged = new List<Detection>();
        while (left.Count > 0 && merged.Count < maxResults)
        {
            var best = left[0];
            var group = left.Where(d => best.IntersectionOverUnion(d) > overlapThreshold).ToList();
            if (group.Count == 0) group.Add(best);
            left.RemoveAll(d => ReferenceEquals(d, best) || group.Contains(d));
            merged.Add(Mean(best, group));
        }
        return merged;
    }

    static Detection Mean(Detection best, List<Detection> group)
    {
        float total = 0, x = 0, y = 0, w = 0, h = 0;
        var points = new (float X, float Y)[best.Keypoints.Length];
        foreach (var d in group)
        {
            total += d.Score;
            x += d.XMin * d.Score;
            y += d.YMin * d.Score;
            w += d.Width * d.Score;
            h += d.Height * d.Score;
            for (var k = 0; k < points.Length; k++)
                points[k] = (points[k].X + d.Keypoints[k].X * d.Score, points[k].Y + d.Keypoints[k].Y * d.Score);
        }
        for (var k = 0; k < points.Length; k++) points[k] = (points[k].X / total, points[k].Y / total);
        return new Detection(best.Score, x / total, y / total, w / total, h / total, points);
    }
}
