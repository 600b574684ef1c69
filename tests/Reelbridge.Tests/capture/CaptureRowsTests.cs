/*
 * Checks that CaptureRows.FlipFromBgra reverses the row order and rearranges the four channels for
 * each supported texture format, and that it throws for a format it does not support.
 */
using Orvane;
using Reelbridge.Capture;

namespace Reelbridge.Tests.Capture;

public class CaptureRowsTests
{
    /// <summary>
    /// Entry c of order is the index in b, g, r, a that output byte c comes from; RGBA32 starts
    /// with 2 because red is the third source byte.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.BGRA32, new byte[] { 0, 1, 2, 3 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 3, 2, 1, 0 })]
    [InlineData(TextureFormat.RGBA32, new byte[] { 2, 1, 0, 3 })]
    public void BgraRowsBottomFirstBecomeTheFrameTopFirstInTheSourcesLayout(TextureFormat format, byte[] order)
    {
        // 3 pixels by 2 rows; pixel p of row r holds b, g, r, a = base + 0..3 with base 40 r + 4 p.
        const int WIDTH = 3, HEIGHT = 2;
        var bgra = new byte[WIDTH * HEIGHT * 4];
        // Each byte gets a distinct value that tells its place: i = 17 is row 1, offset 5, so 45,
        // the green of pixel 1.
        for (var i = 0; i < bgra.Length; i++) bgra[i] = (byte)(i / (WIDTH * 4) * 40 + i % (WIDTH * 4));
        var frame = new byte[bgra.Length];
        CaptureRows.FlipFromBgra(bgra, frame, WIDTH * 4, format);
        // Output row 0 must come from source row 1: for RGBA32 its first byte is 40 + 0 + 2 = 42.
        for (var row = 0; row < HEIGHT; row++)
            for (var p = 0; p < WIDTH; p++)
                for (var c = 0; c < 4; c++)
                    Assert.Equal((byte)((HEIGHT - 1 - row) * 40 + p * 4 + order[c]), frame[(row * WIDTH + p) * 4 + c]);
    }

    [Fact]
    public void OtherLayoutsAreRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CaptureRows.FlipFromBgra(new byte[8], new byte[8], 8, TextureFormat.RGB24));
}
