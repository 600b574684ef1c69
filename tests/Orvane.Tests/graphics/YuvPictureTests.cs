using System.Diagnostics;

namespace Orvane.Tests.Graphics;

/// <summary>
/// YUV pictures on both devices against ffmpeg's own RGBA conversion of the same frame: the texture's bytes
/// (what read-backs and copies see) and, with the window, the screen as the YUV program draws it.
/// </summary>
[Collection("Engine")]
public class YuvPictureTests
{
    // Rounding may differ by a level here and there; on average it must not. The reference takes chroma from
    // the sample under the pixel (ffmpeg does so by default at even sizes; at odd ones only when asked to).
    const double MAX_MEAN_ERROR = 2;

    public static TheoryData<string, string, int, int, bool> Pictures()
    {
        var data = new TheoryData<string, string, int, int, bool>();
        foreach (var source in new[] { "testsrc2", "smptebars" })
            foreach (var matrix in new[] { "bt601", "bt709" })
                data.Add(source, matrix, 320, 240, false);
        // Odd sizes: the last chroma column and row each cover a single pixel.
        data.Add("testsrc2", "bt709", 641, 361, false);
        // Rows top first, as ffmpeg writes them (the GL device turns even heights where it samples, odd ones before).
        data.Add("testsrc2", "bt709", 320, 240, true);
        data.Add("testsrc2", "bt601", 641, 361, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void CpuDeviceShowsWhatFfmpegConverts(string source, string matrix, int width, int height, bool topRowFirst)
    {
        var (planes, topFirst, expected) = Frame(source, matrix, width, height);
        using var run = EngineRun.Start(window: false);
        var texture = new Texture2D(width, height);
        texture.LoadYuv420(topRowFirst ? topFirst : planes, Matrix(matrix), topRowFirst);
        AssertClose(expected, texture.GetRawTextureData(), $"{source} {matrix} {width}x{height}{(topRowFirst ? " top row first" : "")}");
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    [Trait("Category", "Window")]
    public void GlDeviceShowsWhatFfmpegConverts(string source, string matrix, int width, int height, bool topRowFirst)
    {
        var (planes, topFirst, expected) = Frame(source, matrix, width, height);
        using var run = EngineRun.Start(window: true, width, height);
        var texture = new Texture2D(width, height);
        texture.LoadYuv420(topRowFirst ? topFirst : planes, Matrix(matrix), topRowFirst);
        var what = $"{source} {matrix} {width}x{height}{(topRowFirst ? " top row first" : "")}";

        // The screen draws the planes straight through the YUV program.
        Color32[]? screen = null;
        var drawer = new SceneObject("Yuv screen").AddComponent<FullScreenPicture>();
        drawer.Picture = texture;
        drawer.SceneObject.AddComponent<EndOfFrameScreenReader>().Read = pixels => screen = pixels;
        run.Step(3);
        Assert.NotNull(screen);
        AssertClose(expected, screen!.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), what + " on screen");

        // A read-back converts into the RGBA storage; a blit copies that.
        AssertClose(expected, texture.GetRawTextureData(), what + " read back");
        var copy = new RenderTexture(width, height);
        Orvane.Graphics.Blit(texture, copy);
        var previous = RenderTexture.Active;
        RenderTexture.Active = copy;
        var copied = new Texture2D(width, height);
        copied.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
        RenderTexture.Active = previous;
        AssertClose(expected, copied.GetRawTextureData(), what + " blitted");

        // An RGBA load afterwards is shown as it is.
        var rgba = new byte[width * height * 4];
        new Random(7).NextBytes(rgba);
        texture.LoadRawTextureData(rgba);
        Assert.Equal(rgba, texture.GetRawTextureData());
    }

    static YuvMatrix Matrix(string name) => name == "bt709" ? YuvMatrix.Bt709 : YuvMatrix.Bt601;

    /// <summary>One frame of a lavfi source as yuv420p planes (bottom rows first, and as ffmpeg wrote them) and ffmpeg's RGBA of it (bottom row first).</summary>
    static (byte[] Planes, byte[] TopFirst, byte[] Rgba) Frame(string source, string matrix, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvane-yuv-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var yuvFile = Path.Combine(dir, "frame.yuv");
            var rgbaFile = Path.Combine(dir, "frame.rgba");
            // The sources make even sizes only; the scaler makes the odd ones.
            Ffmpeg("-f", "lavfi", "-i", $"{source}=size={width + width % 2}x{height + height % 2}:rate=1", "-frames:v", "1",
                "-vf", $"scale=w={width}:h={height}:out_color_matrix={matrix}:out_range=tv", "-pix_fmt", "yuv420p", "-f", "rawvideo", yuvFile);
            Ffmpeg("-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{width}x{height}", "-i", yuvFile,
                "-vf", $"scale=in_color_matrix={matrix}:in_range=tv:flags=neighbor", "-pix_fmt", "rgba", "-f", "rawvideo", rgbaFile);
            var yuv = File.ReadAllBytes(yuvFile);
            Assert.Equal(Yuv420.FrameBytes(width, height), yuv.Length);
            var (cw, ch) = Yuv420.ChromaSize(width, height);
            var planes = new byte[yuv.Length];
            FlipRows(yuv, 0, width, height, planes);
            FlipRows(yuv, width * height, cw, ch, planes);
            FlipRows(yuv, width * height + cw * ch, cw, ch, planes);
            var rgba = new byte[width * height * 4];
            FlipRows(File.ReadAllBytes(rgbaFile), 0, width * 4, height, rgba);
            return (planes, yuv, rgba);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void FlipRows(byte[] src, int offset, int stride, int rows, byte[] dst)
    {
        for (var r = 0; r < rows; r++) Array.Copy(src, offset + r * stride, dst, offset + (rows - 1 - r) * stride, stride);
    }

    static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "ffmpeg did not finish within 30 s");
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {errors.Result}");
    }

    static void AssertClose(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        var sums = new double[3];
        var pixels = expected.Length / 4;
        for (var i = 0; i < pixels; i++)
            for (var c = 0; c < 3; c++)
                sums[c] += Math.Abs(expected[i * 4 + c] - actual[i * 4 + c]);
        var means = sums.Select(s => s / pixels).ToArray();
        Assert.True(means.All(m => m <= MAX_MEAN_ERROR),
            $"{what}: mean error per channel R {means[0]:F2}, G {means[1]:F2}, B {means[2]:F2} levels (at most {MAX_MEAN_ERROR})");
    }

    /// <summary>Draws a texture over the whole screen at its own size.</summary>
    sealed class FullScreenPicture : Behaviour, IImmediateUI
    {
        public Texture2D? Picture;

        public void OnImmediateUI(ImmediateUI ui)
        {
            if (Picture is not null) Painter.DrawTexture(Picture, new Rect(0, 0, Picture.Width, Picture.Height));
        }
    }
}
