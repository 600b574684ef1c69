/*
 * Drives a headless engine frame by frame and checks pixels, either from the game-view copy held
 * by a GameViewGrabber or read straight from a RenderTexture. The usual path is to start a host,
 * build cameras or canvases, step, then compare colours at chosen points. The default copy is 64 x
 * 36 for a 1280 x 720 screen, so one copy pixel stands for 20 x 20 screen pixels, with row 0 at
 * the bottom. Engine settings are static, so each test starts its own engine and shuts it down at
 * the end.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.Graphics;

/// <summary>
/// Headless: cameras (depth order, viewport, clear colour, target), image hooks, the game-view copy from the CPU
/// screen buffer, asynchronous read-back and the reported device type.
/// </summary>
[Collection("Engine")]
public class CameraTests
{
    static readonly Color32 red_ = new(255, 0, 0, 255), blue_ = new(0, 0, 255, 255), green_ = new(0, 255, 0, 255);

    /// <summary>
    /// A null rect gives the full viewport and a null target means the screen. The camera stands at
    /// z = -5, so objects round the origin are in front of it.
    /// </summary>
    static Camera MakeCamera(string name, float depth, Color background, Rect? rect = null, RenderTexture? target = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.BackgroundColor = background;
        camera.Rect = rect ?? new Rect(0, 0, 1, 1);
        camera.TargetTexture = target;
        camera.Transform.Position = new Vector3(0, 0, -5);
        return camera;
    }

    static void Cube(Color color)
    {
        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = color };
    }

    [Fact]
    public void ScreenCamerasDrawInDepthOrderInTheirViewportsAndTheGameViewCopyShowsThem()
    {
        using var host = TestHost.Start(fixedStep: true);
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        // Enabled first but deeper: the half-viewport camera draws over the full one.
        MakeCamera("Left", 1, Color.Red, new Rect(0, 0, 0.5f, 1));
        MakeCamera("Full", 0, Color.Blue);
        host.Step();
        // Column 5 of 64 lies in the left half, where both cameras draw and the greater depth
        // wins; column 58 belongs to the full camera alone.
        Assert.Equal(red_, grab.At(5, 18));
        Assert.Equal(blue_, grab.At(58, 18));
        Assert.Equal(1, grab.Grabs);
    }

    [Fact]
    public void DefaultCameraDrawsRenderersWhenNoCameraDrawsOnTheScreen()
    {
        using var host = TestHost.Start(fixedStep: true);
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = Color.Green };
        cube.Transform.Position = new Vector3(0, 1, 0);
        host.Step();
        var centre = grab.At(32, 18);
        Assert.True(centre.G > 100 && centre.R == 0 && centre.B == 0, $"the cube should show green in the middle, not {centre}");
        Assert.Equal(new Color32(0, 0, 0, 255), grab.At(1, 1));

        // A camera into a texture leaves the screen to the default camera.
        var rt = new RenderTexture(32, 32);
        // The camera is raised to y = 1, the height of the cube, so the cube falls on the middle
        // pixel (16, 16) of the 32 x 32 target while the corner keeps the red background.
        MakeCamera("Offscreen", 0, Color.Red, target: rt).Transform.Position = new Vector3(0, 1, -5);
        host.Step();
        Assert.Equal(centre, grab.At(32, 18));
        var px = GameViewGrabber.Read(rt);
        Assert.Equal(red_, px[0]);
        Assert.True(px[16 * 32 + 16].G > 100, "the target camera sees the cube too");
    }

    [Fact]
    public void TargetCameraClearsOnlyItsViewport()
    {
        using var host = TestHost.Start(fixedStep: true);
        var rt = new RenderTexture(40, 20);
        rt.Clear(Color.White);
        // On a 40 x 20 target this rect becomes x 20 to 39 and y 0 to 9. The three probes are (30,
        // 5) inside it, (10, 5) to its left and (30, 15) above it; the last two must keep the
        // white of the earlier clear.
        var camera = MakeCamera("Cam", 0, Color.Blue, new Rect(0.5f, 0, 0.5f, 0.5f), rt);
        Assert.Equal(new RectInt(20, 0, 20, 10), camera.PixelRect);
        host.Step();
        var px = GameViewGrabber.Read(rt);
        Assert.Equal(blue_, px[5 * 40 + 30]);
        Assert.Equal(new Color32(255, 255, 255, 255), px[5 * 40 + 10]);
        Assert.Equal(new Color32(255, 255, 255, 255), px[15 * 40 + 30]);
    }

    /// <summary>
    /// Multiplies the image by Tint and records the size and format of each source it was given, so
    /// a test can check both the result and what the camera handed over.
    /// </summary>
    sealed class TintHook : Behaviour, ICameraImageHook
    {
        public Color Tint;
        public readonly List<(int w, int h, RenderTextureFormat format)> Seen = new();

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Seen.Add((source.Width, source.Height, source.Format));
            Orvane.Graphics.Blit(source, destination, new Material(Shader.Find(Shader.UnlitName)!) { Color = Tint });
        }
    }

    sealed class ThrowingHook : Behaviour, ICameraImageHook
    {
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void ImageHooksRunInComponentOrderAndFillWhatTheCameraShows()
    {
        using var host = TestHost.Start(fixedStep: true);
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        // White background, then a hook keeping red and green, then one keeping red: red remains.
        var camera = MakeCamera("Cam", 0, Color.White, new Rect(0, 0, 0.5f, 1));
        var first = camera.SceneObject.AddComponent<TintHook>();
        first.Tint = new Color(1, 1, 0, 1);
        var second = camera.SceneObject.AddComponent<TintHook>();
        second.Tint = new Color(1, 0, 1, 1);
        host.Step();
        Assert.Equal(red_, grab.At(10, 18));
        // Column 50 is outside the viewport, so it shows opaque black and not the camera's white
        // background.
        Assert.Equal(new Color32(0, 0, 0, 255), grab.At(50, 18));
        Assert.Equal(new[] { (640, 720, RenderTextureFormat.ARGB32) }, first.Seen);
        Assert.Single(second.Seen);

        // Into a target: the hooked image lands in the target's viewport, in the target's format.
        var rt = new RenderTexture(16, 16, 0, RenderTextureFormat.BGRA32);
        camera.TargetTexture = rt;
        // With the second hook off only the first tint applies, so the target shows yellow. The
        // viewport is now 8 x 16, and pixel 3 of the bottom row lies inside it.
        second.Enabled = false;
        host.Step();
        Assert.Equal((8, 16, RenderTextureFormat.BGRA32), first.Seen[^1]);
        Assert.Equal(new Color32(255, 255, 0, 255), GameViewGrabber.Read(rt)[3]);

        // A failing hook is logged; the frame goes on.
        camera.SceneObject.AddComponent<ThrowingHook>();
        host.Step();
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("OnRenderImage"));
        // One copy for each of the three steps: the exception did not keep the last frame from
        // reaching its end.
        Assert.Equal(3, grab.Grabs);
    }

    [Fact]
    public void GameViewCopyShowsTheCanvasesAndIsRefusedBeforeTheEndOfTheFrame()
    {
        using var host = TestHost.Start(fixedStep: true);
        var grab = host.CreateObject("Grab").AddComponent<GameViewGrabber>();
        var canvas = Canvas.Create("Canvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Back", canvas.Transform, Color.Red).Rect.Stretch();
        var corner = UIFactory.CreateImage("Corner", canvas.Transform, Color.Green);
        // The 320 x 180 corner covers copy columns 0 to 15 and rows 0 to 8, so (2, 2) is inside it
        // and (30, 30) shows only the background.
        corner.Rect.Anchor(Vector2.Zero, new Vector2(320, 180), Vector2.Zero);
        host.Step();
        Assert.Equal(green_, grab.At(2, 2));
        Assert.Equal(red_, grab.At(30, 30));
        // The step has returned, so this call is made outside the end-of-frame phase and must
        // throw.
        var e = Assert.Throws<InvalidOperationException>(() => Orvane.Graphics.CopyGameView(new RenderTexture(4, 4)));
        Assert.Contains("end of the frame", e.Message);
    }

    [Fact]
    public void AsyncReadBackCompletesInALaterFrameInTheAskedLayout()
    {
        using var host = TestHost.Start(fixedStep: true);
        Assert.True(Orvane.Graphics.SupportsAsyncGPUReadback);
        var rt = new RenderTexture(2, 1);
        rt.Clear(new Color32(10, 20, 30, 255));
        var results = new Dictionary<TextureFormat, byte[]>();
        // Each callback copies its data with ToArray, because a finished request does not keep the
        // data available for later reading.
        foreach (var format in new[] { TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.BGRA32 })
            GpuReadback.Request(rt, 0, format, r => results[r.Format] = r.GetData().ToArray());
        GpuReadbackRequest? own = null;
        // No layout is asked for here, and the result comes as ARGB32, which is also the default
        // render texture format.
        var ownRequest = GpuReadback.Request(rt, r => own = r);
        // Read at request time: a later change does not reach the data.
        rt.Clear(Color.White);
        // Callbacks do not run inside Request; they wait for the next step, even headless.
        Assert.Empty(results);
        Assert.False(ownRequest.Done);
        host.Step();
        Assert.Equal(new byte[] { 10, 20, 30, 255, 10, 20, 30, 255 }, results[TextureFormat.RGBA32]);
        Assert.Equal(new byte[] { 255, 10, 20, 30, 255, 10, 20, 30 }, results[TextureFormat.ARGB32]);
        Assert.Equal(new byte[] { 30, 20, 10, 255, 30, 20, 10, 255 }, results[TextureFormat.BGRA32]);
        Assert.True(ownRequest.Done);
        Assert.Equal(TextureFormat.ARGB32, own!.Format);
        // The request object outlives its callback, but its data does not: reading it after the
        // step throws.
        Assert.Throws<InvalidOperationException>(() => own.GetData());

        var gone = new RenderTexture(2, 2);
        // A request on a destroyed texture does not throw. It completes in the next step like any
        // other, with HasError set, so callers must check that flag in the callback.
        gone.Destroy();
        GpuReadbackRequest? failed = null;
        GpuReadback.Request(gone, r => failed = r);
        host.Step();
        Assert.True(failed!.HasError);

        // With support switched off, Request throws at once instead of completing with an error.
        Orvane.Graphics.SupportsAsyncGPUReadback = false;
        Assert.Throws<NotSupportedException>(() => GpuReadback.Request(rt, _ => { }));
    }

    [Theory]
    [InlineData(null, GraphicsDeviceType.Null)]
    [InlineData(GraphicsDeviceType.Metal, GraphicsDeviceType.Metal)]
    [InlineData(GraphicsDeviceType.Direct3D11, GraphicsDeviceType.Direct3D11)]
    [InlineData(GraphicsDeviceType.OpenGLES3, GraphicsDeviceType.OpenGLES3)]
    public void DeviceTypeAndReadBackSupportAreSettingsOfTheEngineStart(GraphicsDeviceType? reported, GraphicsDeviceType expected)
    {
        // Calls Engine.Init directly to pass its own options. The shutdown in the finally block
        // lets the next start run even when an assertion fails.
        Engine.Init(new EngineOptions { ReportedDeviceType = reported, AsyncGpuReadback = false, DefaultRenderTextureFormat = RenderTextureFormat.BGRA32, LogFile = false, LogConsole = false });
        try
        {
            Assert.Equal(expected, Orvane.Graphics.DeviceType);
            Assert.False(Orvane.Graphics.SupportsAsyncGPUReadback);
            Assert.Equal(RenderTextureFormat.BGRA32, RenderTexture.GetTemporary(2, 2).Format);
        }
        finally { Engine.Shutdown(); }
        // A later start without these options must return to the defaults, so no setting leaks
        // from one engine run to the next.
        using var host = TestHost.Start();
        Assert.Equal(GraphicsDeviceType.Null, Orvane.Graphics.DeviceType);
        Assert.True(Orvane.Graphics.SupportsAsyncGPUReadback);
        Assert.Equal(RenderTextureFormat.ARGB32, RenderTexture.DefaultFormat);
    }
}
