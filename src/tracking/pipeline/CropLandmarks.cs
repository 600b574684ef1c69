using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Maps landmarks a model gave in its input's pixels back into the image: through the region the input was cut
/// from, as fractions of the image's width and height. z is scaled like x (the models give depth in the same
/// pixels as x).
/// </summary>
public static class CropLandmarks
{
    /// <summary>
    /// Landmarks from rows of <paramref name="stride"/> values (x, y, z, then optional visibility and presence
    /// logits, which go through the sigmoid) in a <paramref name="inputSize"/>-pixel square input.
    /// </summary>
    public static NormalizedLandmark[] ToImage(ReadOnlySpan<float> raw, int count, int stride, int inputSize, Region region, int imageWidth, int imageHeight)
    {
        if (raw.Length < count * stride) throw new ArgumentException($"{count} landmarks of {stride} values need {count * stride} values, not {raw.Length}");
        var result = new NormalizedLandmark[count];
        for (var i = 0; i < count; i++)
        {
            var r = raw.Slice(i * stride, stride);
            var (x, y) = region.ToImage(r[0] / inputSize, r[1] / inputSize);
            var z = r[2] / inputSize * region.Width / imageWidth;
            var visibility = stride > 3 ? DetectionDecoder.Sigmoid(r[3]) : 0f;
            var presence = stride > 4 ? DetectionDecoder.Sigmoid(r[4]) : 0f;
            result[i] = new NormalizedLandmark(x / imageWidth, y / imageHeight, z, visibility, presence);
        }
        return result;
    }

    /// <summary>
    /// World landmarks (metres, x y z per row, optional visibility and presence from the image landmarks) turned
    /// about z by the region's rotation, so they stand as the person does in the image, not as in the upright crop.
    /// </summary>
    public static Landmark[] WorldToImageOrientation(ReadOnlySpan<float> raw, int count, Region region, NormalizedLandmark[]? scores = null)
    {
        if (raw.Length < count * 3) throw new ArgumentException($"{count} world landmarks need {count * 3} values, not {raw.Length}");
        float c = MathF.Cos(region.Rotation), s = MathF.Sin(region.Rotation);
        var result = new Landmark[count];
        for (var i = 0; i < count; i++)
        {
            float x = raw[3 * i], y = raw[3 * i + 1], z = raw[3 * i + 2];
            var score = scores is not null && i < scores.Length ? scores[i] : default;
            result[i] = new Landmark(x * c - y * s, x * s + y * c, z, score.Visibility, score.Presence);
        }
        return result;
    }
}
