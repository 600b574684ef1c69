using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class AnchorTests
{
    static readonly Anchor[] pose_ = SsdAnchors.Generate(SsdAnchorOptions.PoseDetector);

    [Fact]
    public void The_pose_detector_has_2254_unit_anchors()
    {
        Assert.Equal(2254, pose_.Length);
        Assert.All(pose_, a => Assert.Equal((1f, 1f), (a.Width, a.Height)));
    }

    // 28x28 cells of stride 8 with 2 anchors each (1568), 14x14 of 16 with 2 (392), 7x7 of 32 with 6 (294)
    [Theory]
    [InlineData(0, 0.5f / 28, 0.5f / 28)]
    [InlineData(1, 0.5f / 28, 0.5f / 28)]
    [InlineData(2, 1.5f / 28, 0.5f / 28)]
    [InlineData(56, 0.5f / 28, 1.5f / 28)]
    [InlineData(1567, 27.5f / 28, 27.5f / 28)]
    [InlineData(1568, 0.5f / 14, 0.5f / 14)]
    [InlineData(1959, 13.5f / 14, 13.5f / 14)]
    [InlineData(1960, 0.5f / 7, 0.5f / 7)]
    [InlineData(1965, 0.5f / 7, 0.5f / 7)]
    [InlineData(1966, 1.5f / 7, 0.5f / 7)]
    [InlineData(2253, 6.5f / 7, 6.5f / 7)]
    public void Anchors_lie_at_cell_centres_in_output_order(int index, float x, float y)
    {
        Assert.Equal(x, pose_[index].CenterX, 5);
        Assert.Equal(y, pose_[index].CenterY, 5);
    }

    [Fact]
    public void Sized_anchors_grow_with_the_layer_and_add_the_interpolated_one()
    {
        var sized = SsdAnchors.Generate(SsdAnchorOptions.PoseDetector with { FixedAnchorSize = false });
        // first layer: its scale, then the mean of its and the next layer's scale
        var first = 0.1484375f;
        var second = 0.1484375f + (0.75f - 0.1484375f) / 4;
        Assert.Equal(first, sized[0].Width, 5);
        Assert.Equal(MathF.Sqrt(first * second), sized[1].Width, 5);
        // the last layer's interpolated anchor reaches towards scale 1
        Assert.Equal(MathF.Sqrt(0.75f), sized[1965].Width, 5);
    }
}
