/*
 * Checks what a capture asks of ffmpeg without running it. The first test drives a capture from
 * start to stop over fake back-ends, once for each entry of Cases, and compares the whole launched
 * option string, spaces included. The other two tests call the size rule and the pixel format
 * choice directly with tables of inputs, so a wrong size or byte order in a line can be traced to
 * the rule behind it.
 */
using System.Globalization;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Tests.Command;
using static Reelbridge.Capture.FfmpegCaptureCommand.CaptureSource;

namespace Reelbridge.Tests.Capture;

/// <summary>The line a capture composes, its sizes and byte orders, over fake back-ends (no ffmpeg).</summary>
[Collection("Engine")]
public class OptionLineTests
{
    const string OUT = "-c:v libx264 out.mp4";

    /// <summary>
    /// Sources is a function of the run because a camera source can be made only once the engine
    /// and its scene exist, while this table is built earlier. ExpectedInputs covers just the input
    /// part of the line; the test puts the start and output options around it.
    /// </summary>
    public sealed record Case(string Name, Func<CaptureRun, FfmpegCaptureCommand.CaptureSource[]> Sources, string ExpectedInputs,
        bool PrintStdErr = false, bool Progress = false, bool Async = true, GraphicsDeviceType? Device = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Pipe numbers follow the order of the sources and begin at 0 for each capture. Sizes left
    /// open follow the source's shape: on a 1280x720 screen a height of 480 gives 480 * 1280 / 720
    /// = 853, and a camera on the left half gives 480 * 640 / 720 = 426.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("default sources", _ => new FfmpegCaptureCommand().CaptureSources,
            "  -r 30 -f rawvideo -s 853x480 -pix_fmt argb -i \"pipe0\"    -f f32le -probesize 32 -ar 48000 -ac 2 -i \"pipe1\"  "),
        new("width 640, height derived", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Width = 640, Height = -1 } },
            "  -r 30 -f rawvideo -s 640x360 -pix_fmt argb -i \"pipe0\"  "),
        new("both derived: the screen size, read back synchronously", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Width = 0, Height = 0 } },
            "  -r 30 -f rawvideo -s 1280x720 -pix_fmt rgba -i \"pipe0\"  ", Async: false),
        new("camera on the left half", run => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Video_Camera, SourceCamera = run.MarkedCamera() } },
            "  -r 30 -f rawvideo -s 426x480 -pix_fmt argb -i \"pipe0\"  "),
        new("camera on Direct3D 11", run => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Video_Camera, SourceCamera = run.MarkedCamera() } },
            "  -r 30 -f rawvideo -s 426x480 -pix_fmt rgba -i \"pipe0\"  ", Device: GraphicsDeviceType.Direct3D11),
        new("render texture: its own size", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Video_RenderTexture, SourceRenderTexture = CaptureRun.MarkedTexture() } },
            "  -r 30 -f rawvideo -s 320x180 -pix_fmt argb -i \"pipe0\"  "),
        new("render texture on Metal", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Video_RenderTexture, SourceRenderTexture = CaptureRun.MarkedTexture() } },
            "  -r 30 -f rawvideo -s 320x180 -pix_fmt bgra -i \"pipe0\"  ", Device: GraphicsDeviceType.Metal),
        new("a fractional rate in a decimal-comma culture", _ => new[] { new FfmpegCaptureCommand.CaptureSource { FrameRate = 29.97f } },
            "  -r 29.97 -f rawvideo -s 853x480 -pix_fmt argb -i \"pipe0\"  "),
        new("log printed", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioListener } },
            "  -f f32le -probesize 32 -ar 48000 -ac 2 -i \"pipe0\"  ", PrintStdErr: true),
        new("progress read", _ => new[] { new FfmpegCaptureCommand.CaptureSource { Type = SourceType.Audio_AudioListener } },
            "  -f f32le -probesize 32 -ar 48000 -ac 2 -i \"pipe0\"  ", Progress: true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LineHoldsTheStartOptionsEachSourcesInputAndTheOutputOptions(Case c)
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone takes the comma. Any number formatted
        // with the current culture would then come out as "29,97" and fail the fractional rate
        // case.
        var decimalComma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        decimalComma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = decimalComma;
        try
        {
            // The run and both overrides are disposed in reverse order when the try block ends,
            // before the finally block gives the thread its culture back.
            using var run = CaptureRun.Start(Reelbridge.Backends.MediaBackendFamily.Unix);
            using var fakeCommands = FakeCommandImp.Install();
            using var fakeCaptures = FakeCaptureImp.Install();
            Graphics.SupportsAsyncGPUReadback = c.Async;
            Graphics.ReportedDeviceType = c.Device;
            // The scene has to exist before c.Sources(run) is called below, as the camera cases
            // take their camera from the run.
            run.MarkedScene();
            var capture = run.AddCapture("unused");
            capture.CaptureSources = c.Sources(run);
            // Replaces the output part as a whole, so the path "unused" must not turn up in the
            // compared line.
            capture.CaptureOptions = OUT;
            capture.PrintStdErr = c.PrintStdErr;
            capture.GetProgressOnScript = c.Progress;
            capture.StartFfmpeg();
            run.RunUntil(() => capture.IsAlreadyStart, what: "the launch");
            // The log level is lowered only when nobody reads the log: either printing it or
            // reading progress from it drops this option.
            var quiet = c.PrintStdErr || c.Progress ? "" : " -loglevel error ";
            // Single also fails if the capture made no command or more than one.
            Assert.Equal(" -y " + quiet + c.ExpectedInputs + " " + OUT, FakeCommandImp.Made.Single().LaunchedOptions);
            capture.StopFfmpeg();
            run.RunUntil(() => capture.IsFinished, what: "the stop");
            run.AssertNothingLeftBehind();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Columns are the requested width and height, the source's width and height, then the expected
    /// pair. A side of zero or less is derived from the other one, and two such sides give the
    /// source's size. Two positive sides are kept even when they change the shape, as 320x200 does.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Sizes => new()
    {
        { -1, 480, 1280, 720, 853, 480 },
        { 640, -1, 1280, 720, 640, 360 },
        { 0, 0, 1280, 720, 1280, 720 },
        { -1, 480, 640, 720, 426, 480 },
        { 320, 200, 1280, 720, 320, 200 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void SizeRuleTruncatesTheProductOverTheOtherSide(int width, int height, int sourceWidth, int sourceHeight, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), CaptureSize.Of(width, height, sourceWidth, sourceHeight));

    /// <summary>
    /// With async read-back the texture's own format decides, unless a camera is on Direct3D 11
    /// (rgba) or Metal (bgra). Sync read-back gives rgba, except for a texture on Metal.
    /// </summary>
    public static TheoryData<string, string, string> PixelFormats => new()
    {
        // kind, texture format / device, expected name (async read-back unless the kind says sync)
        { "game sync", "ARGB32", "rgba" }, { "game", "ARGB32", "argb" }, { "game", "BGRA32", "bgra" }, { "game", "RGBA32", "rgba" },
        { "camera sync", "ARGB32", "rgba" }, { "camera", "BGRA32", "bgra" }, { "camera", "ARGB32", "argb" },
        { "camera Direct3D11", "ARGB32", "rgba" }, { "camera Metal", "RGBA32", "bgra" }, { "camera OpenGLCore", "RGBA32", "rgba" },
        { "texture sync", "ARGB32", "rgba" }, { "texture sync Metal", "ARGB32", "bgra" }, { "texture", "ARGB32", "argb" },
        { "texture", "BGRA32", "bgra" }, { "texture", "RGBA32", "rgba" },
    };

    [Theory]
    [MemberData(nameof(PixelFormats))]
    public void ByteOrderFollowsTheSourceTheReadBackAndTheDevice(string kind, string format, string expected)
    {
        var async = !kind.Contains("sync");
        // A kind that names no device is tested as OpenGLCore.
        var device = kind.Contains("Metal") ? GraphicsDeviceType.Metal : kind.Contains("Direct3D11") ? GraphicsDeviceType.Direct3D11 : GraphicsDeviceType.OpenGLCore;
        var textureFormat = Enum.Parse<RenderTextureFormat>(format);
        var chosen = kind.StartsWith("game") ? CapturePixelFormats.GameView(async, textureFormat)
            : kind.StartsWith("camera") ? CapturePixelFormats.Camera(async, textureFormat, device).Format
            : CapturePixelFormats.RenderTexture(async, textureFormat, device);
        Assert.Equal(expected, chosen.Name);
        // The name told to ffmpeg and the format the pixels are read back in must agree, or
        // colours would swap. The first four letters of the format are compared, so RGBA32 becomes
        // "rgba".
        Assert.Equal(expected, chosen.ReadbackFormat.ToString()[..4].ToLowerInvariant());
        // Camera is asked here for every row, whatever its kind. "texture sync Metal" thus shows
        // that Metal without async read-back makes no BGRA copy.
        Assert.Equal(kind == "camera Metal", CapturePixelFormats.Camera(async, textureFormat, device).CopiesInBgra);
    }
}
