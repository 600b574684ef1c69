using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class CropWarpTests
{
    [Fact]
    public void A_region_over_the_whole_picture_copies_it_top_row_first_into_the_value_range()
    {
        // red grows along x, green down y: each pixel tells where it came from
        var image = Pictures.Painted(40, 30, (x, y) => ((byte)(x * 6), (byte)(y * 8), 100));
        var tensor = new float[40 * 30 * 3];
        CropWarp.Warp(image, new Region(20, 15, 40, 30, 0), 40, 30, 0, 1, tensor);
        for (var y = 0; y < 30; y += 7)
            for (var x = 0; x < 40; x += 9)
            {
                var o = (y * 40 + x) * 3;
                Assert.Equal(x * 6 / 255f, tensor[o], 4);
                Assert.Equal(y * 8 / 255f, tensor[o + 1], 4);
                Assert.Equal(100 / 255f, tensor[o + 2], 4);
            }
    }

    [Fact]
    public void A_turned_region_brings_its_edge_point_to_the_top_and_outside_reads_black()
    {
        // a white block at the picture's right edge; the region turned a quarter has it above its centre
        var image = Pictures.Painted(64, 64, (x, y) => x >= 56 && y >= 28 && y < 36 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0));
        var region = Region.FromPoints((32, 32), (60, 32), MathF.PI / 2);
        var tensor = new float[16 * 16 * 3];
        CropWarp.Warp(image, region, 16, 16, -1, 1, tensor);
        float At(int x, int y) => tensor[(y * 16 + x) * 3];
        Assert.Equal(1f, At(8, 0), 2);
        Assert.Equal(1f, At(7, 0), 2);
        Assert.Equal(-1f, At(8, 15), 2);
        Assert.Equal(-1f, At(0, 8), 2);
        var far = new float[4 * 4 * 3];
        CropWarp.Warp(image, new Region(500, 500, 10, 10, 0), 4, 4, -1, 1, far);
        Assert.All(far, v => Assert.Equal(-1f, v));
    }

    [Fact]
    public void Landmarks_map_back_to_the_picture_points_the_crop_read()
    {
        var region = new Region(200, 150, 120, 120, 0.7f);
        // three picture points, put where the crop of 256 px sees them, then mapped back
        foreach (var (x, y) in new[] { (200f, 150f), (230f, 120f), (170f, 190f) })
        {
            var (u, v) = region.FromImage(x, y);
            var raw = new[] { u * 256, v * 256, 12.8f, 0f, 2f };
            var l = CropLandmarks.ToImage(raw, 1, 5, 256, region, 400, 300)[0];
            Assert.Equal(x / 400, l.X, 4);
            Assert.Equal(y / 300, l.Y, 4);
            // depth in input pixels, scaled like x
            Assert.Equal(12.8f / 256 * 120 / 400, l.Z, 4);
            Assert.Equal(0.5f, l.Visibility, 4);
            Assert.Equal(1 / (1 + MathF.Exp(-2)), l.Presence, 4);
        }
    }

    [Fact]
    public void World_landmarks_turn_with_the_region_and_keep_their_depth()
    {
        var w = CropLandmarks.WorldToImageOrientation(new[] { 0f, -0.5f, 0.2f }, 1, new Region(0, 0, 1, 1, MathF.PI / 2))[0];
        // up in the crop of a region turned a quarter is +x in the picture
        Assert.Equal(0.5f, w.X, 4);
        Assert.Equal(0f, w.Y, 4);
        Assert.Equal(0.2f, w.Z, 4);
    }

    [Fact]
    public void The_mask_lands_inside_the_region_and_nowhere_else()
    {
        // a crop mask sure of the person in its left half
        var logits = new float[8 * 8];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                logits[y * 8 + x] = x < 4 ? 10 : -10;
        var mask = new float[40 * 20];
        var box = MaskProjection.ToImage(logits, 8, new Region(20, 10, 16, 16, 0), 40, 20, mask);
        Assert.Equal(new PixelBox(12, 2, 28, 18), box);
        Assert.True(mask[10 * 40 + 14] > 0.99f);
        Assert.True(mask[10 * 40 + 25] < 0.01f);
        Assert.Equal(0f, mask[10 * 40 + 2]);
        Assert.Equal(0f, mask[0]);
    }
}
