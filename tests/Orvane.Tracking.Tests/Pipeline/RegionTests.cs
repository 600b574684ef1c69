using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class RegionTests
{
    // centre (100, 100); the edge point's direction decides the turn that makes it point up in the crop
    [Theory]
    [InlineData(100, 60, 0)]          // already up
    [InlineData(140, 100, 90)]        // to the right: the crop is the image turned a quarter
    [InlineData(60, 100, -90)]
    [InlineData(100, 140, -180)]      // upside down
    [InlineData(140, 60, 45)]
    public void A_region_from_two_points_turns_the_edge_point_upright(float ex, float ey, float degrees)
    {
        var r = Region.FromPoints((100, 100), (ex, ey), MathF.PI / 2);
        Assert.Equal(degrees * MathF.PI / 180, r.Rotation, 4);
        var distance = MathF.Sqrt((ex - 100) * (ex - 100) + (ey - 100) * (ey - 100));
        Assert.Equal(2 * distance, r.Width, 3);
        Assert.Equal(r.Width, r.Height);
        // the edge point lies straight above the centre in the crop, at its top edge
        var (u, v) = r.FromImage(ex, ey);
        Assert.Equal(0.5f, u, 4);
        Assert.Equal(0f, v, 4);
    }

    [Fact]
    public void Image_and_region_fractions_map_both_ways()
    {
        var r = new Region(320, 200, 180, 120, 0.6f);
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0.3f, 0.8f), (0.5f, 0.5f), (-0.2f, 1.4f) })
        {
            var (x, y) = r.ToImage(u, v);
            var (bu, bv) = r.FromImage(x, y);
            Assert.Equal(u, bu, 4);
            Assert.Equal(v, bv, 4);
        }
        Assert.Equal((320f, 200f), r.ToImage(0.5f, 0.5f));
    }

    [Theory]
    [InlineData(640, 480, 0, 0, 0, 0.125)]       // wide: bands above and below
    [InlineData(640, 480, 640, 480, 1, 0.875)]
    [InlineData(300, 600, 0, 0, 0.25, 0)]        // tall: bands at the sides
    [InlineData(300, 600, 150, 300, 0.5, 0.5)]
    public void The_letterbox_keeps_the_aspect_and_centres_the_picture(int w, int h, float x, float y, float u, float v)
    {
        var (lu, lv) = Region.Letterbox(w, h).FromImage(x, y);
        Assert.Equal(u, lu, 4);
        Assert.Equal(v, lv, 4);
    }

    [Fact]
    public void Scaling_squaring_and_shifting_keep_the_turn()
    {
        var r = new Region(50, 50, 20, 10, MathF.PI / 2);
        Assert.Equal(new Region(50, 50, 25, 15, MathF.PI / 2), r.Scaled(1.25f, 1.5f));
        Assert.Equal(new Region(50, 50, 20, 20, MathF.PI / 2), r.SquareLong());
        // a shift down the turned region's own y axis goes left in the image
        var shifted = r.Shifted(0, 0.5f);
        Assert.Equal(45, shifted.CenterX, 4);
        Assert.Equal(50, shifted.CenterY, 4);
    }
}
