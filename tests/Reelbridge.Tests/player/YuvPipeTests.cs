using Orvane;
using Orvane.Platform.GlNative;
using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Tests.Player;

/// <summary>
/// The player's YUV pipes against its RGBA pipes (ffmpeg's own conversion) on inputs from the field: odd sizes,
/// BT.709 and untagged streams, 10-bit, full range; streams whose colours the texture cannot convert keep RGBA.
/// RGBA pictures of streams without alpha are marked opaque.
/// </summary>
[Collection("Engine")]
public class YuvPipeTests
{
    // Rounding differs by a level here and there; on average it must not.
    const double MAX_MEAN_ERROR = 2;

    public static TheoryData<string, string[], bool> Inputs() => new()
    {
        // smptebars does not move, so any frame of the two runs is the same picture.
        { "bt709-641x361", ["-vf", "scale=641:361:out_color_matrix=bt709", "-colorspace", "bt709", "-c:v", "ffv1", "-pix_fmt", "yuv420p"], true },
        { "untagged-h264", ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"], true },
        { "10-bit", ["-c:v", "ffv1", "-pix_fmt", "yuv420p10le"], true },
        { "full-range-mjpeg", ["-c:v", "mjpeg", "-pix_fmt", "yuvj420p", "-q:v", "2"], true },
        { "full-range-yuv420p", ["-vf", "scale=out_range=pc", "-color_range", "pc", "-c:v", "ffv1", "-pix_fmt", "yuv420p"], false },
        { "bt2020", ["-vf", "scale=out_color_matrix=bt2020", "-colorspace", "bt2020nc", "-c:v", "ffv1", "-pix_fmt", "yuv420p"], false },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void YuvPipesShowWhatRgbaPipesShow(string name, string[] encode, bool expectYuv)
    {
        var clip = Clip(name, encode);
        var rgba = FirstPicture(MediaBackendFamily.Unix, clip, FfmpegPipePixelFormat.RGBA, out var rgbaFormat);
        Assert.Equal(FfmpegPipePixelFormat.RGBA, rgbaFormat);
        var yuv = FirstPicture(MediaBackendFamily.Unix, clip, FfmpegPipePixelFormat.YUV420P, out var yuvFormat);
        Assert.Equal(expectYuv ? FfmpegPipePixelFormat.YUV420P : FfmpegPipePixelFormat.RGBA, yuvFormat);
        AssertClose(rgba, yuv, name);
    }

    [Fact]
    public void TheNativeUploadPathTakesYuvFrames()
    {
        var clip = Clip("bt709-641x361", ["-vf", "scale=641:361:out_color_matrix=bt709", "-colorspace", "bt709", "-c:v", "ffv1", "-pix_fmt", "yuv420p"]);
        var rgba = FirstPicture(MediaBackendFamily.Android, clip, FfmpegPipePixelFormat.RGBA, out _);
        var uploads = GlNativeLibrary.Uploads;
        var yuv = FirstPicture(MediaBackendFamily.Android, clip, FfmpegPipePixelFormat.YUV420P, out var format, nativeUpload: true);
        Assert.Equal(FfmpegPipePixelFormat.YUV420P, format);
        Assert.True(GlNativeLibrary.Uploads > uploads, "no frame went through glNative");
        AssertClose(rgba, yuv, "glNative");
    }

    // Each row: the clip's pixel format, the player's own options, whether the picture may hide what lies under it.
    [Theory]
    [InlineData("yuv420p", "", true)]
    [InlineData("yuva420p", "", false)]
    [InlineData("yuv420p", "-vf colorkey=white", false)]
    public void RgbaPicturesWithoutAlphaAreMarkedOpaque(string pixelFormat, string playerOptions, bool opaque)
    {
        var clip = Clip("alpha-" + pixelFormat, ["-vf", "format=" + pixelFormat, "-c:v", "ffv1", "-pix_fmt", pixelFormat]);
        using var run = PlayerRun.Start(MediaBackendFamily.Unix);
        var (player, target, _) = run.AddPlayer(clip, withAudio: false);
        player.PlayerOptions = playerOptions;
        player.StartFfmpeg();
        run.RunUntil(() => player.FramesWritten >= 1, what: "a frame written");
        Assert.Equal(opaque, ((Texture2D)target.VideoTexture!).AllPixelsOpaque);
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying, what: "the stop");
        run.AssertNothingLeftBehind();
    }

    /// <summary>The texture's bytes once a few frames were written; format is the pipe the run took.</summary>
    static byte[] FirstPicture(MediaBackendFamily family, string clip, FfmpegPipePixelFormat asked, out FfmpegPipePixelFormat format, bool nativeUpload = false)
    {
        using var run = PlayerRun.Start(family);
        // Engine starts turn it off again.
        FfmpegPlayerImpAndroidBase.NativeUploadOnAnyDevice = nativeUpload;
        var (player, target, _) = run.AddPlayer(clip, withAudio: false);
        player.PipePixelFormat = asked;
        player.StartFfmpeg();
        run.RunUntil(() => player.FramesWritten >= 3, what: "three frames written");
        format = player.VideoPipePixelFormat(0);
        var bytes = ((Texture2D)target.VideoTexture!).GetRawTextureData();
        player.StopFfmpeg();
        run.RunUntil(() => !player.IsPlaying, what: "the stop");
        run.AssertNothingLeftBehind();
        return bytes;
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

    static string Clip(string name, string[] encode)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-yuv-tests-{Environment.ProcessId}-{name}.mkv");
        LavfiClip.Ensure(path, ["smptebars=size=320x240:rate=25:d=2"], encode);
        return path;
    }
}
