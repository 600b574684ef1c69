using System.Numerics;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>A headless engine with one back-end family, a marked scene to record, capture components and leak probes.</summary>
public sealed class CaptureRun : IDisposable
{
    public static readonly Color TopLeft = new(1, 0, 0, 1), Rest = new(0, 0, 1, 1);

    readonly MediaRun run_;

    CaptureRun(MediaBackendFamily family) => run_ = MediaRun.Start(family);

    public static CaptureRun Start(MediaBackendFamily family) => new(family);

    internal MediaRun Media => run_;

    /// <summary>A canvas whose top-left quadrant is red and the rest blue, an audio listener and a playing tone.</summary>
    public AudioSource MarkedScene()
    {
        var canvas = Canvas.Create("Marks", new Vector2(1280, 720));
        UIFactory.CreateImage("Rest", canvas.Transform, Rest).Rect.Stretch();
        var corner = UIFactory.CreateImage("TopLeft", canvas.Transform, TopLeft).Rect;
        corner.AnchorMin = Vector2.Zero;
        corner.AnchorMax = new Vector2(0.5f, 0.5f);
        corner.Size = Vector2.Zero;
        run_.Host.CreateObject("Listener").AddComponent<AudioListener>();
        return Tone("Tone", 440);
    }

    /// <summary>
    /// A camera on the left half of the screen, blue, with a red cube filling the top-left quadrant of its view
    /// (it looks along +z from z = -5; +x shows on the right).
    /// </summary>
    public Camera MarkedCamera()
    {
        var camera = run_.Host.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Rest;
        camera.Rect = new Rect(0, 0, 0.5f, 1);
        camera.Transform.Position = new Vector3(0, 0, -5);
        var cube = run_.Host.CreateObject("Cube").AddComponent<MeshRenderer>();
        cube.Material = new Material(Shader.Find(Shader.UnlitName)!) { Color = TopLeft };
        cube.Transform.Position = new Vector3(-1.3f, 1.45f, 0);
        cube.Transform.LocalScale = new Vector3(2.5f, 2.8f, 0.1f);
        return camera;
    }

    /// <summary>A 320x180 render texture whose top-left quadrant is red and the rest blue.</summary>
    public static RenderTexture MarkedTexture()
    {
        const int W = 320, H = 180;
        var pixels = new Color32[W * H];
        // Rows are kept bottom first: the top half is the upper rows.
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                pixels[y * W + x] = x < W / 2 && y >= H / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        var texture = new Texture2D(W, H);
        texture.SetPixels32(pixels);
        texture.Apply();
        var target = new RenderTexture(W, H);
        Graphics.Blit(texture, target);
        texture.Destroy();
        return target;
    }

    /// <summary>A looping sine tone on its own object.</summary>
    public AudioSource Tone(string name, float frequency)
    {
        var rate = AudioSettings.OutputSampleRate;
        var clip = AudioClip.Create(name, rate, 1, rate, false);
        var data = new float[rate];
        for (var i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        clip.SetData(data, 0);
        var source = run_.Host.CreateObject(name).AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        return source;
    }

    /// <summary>A capture on its own object that writes H.264 and AAC into the file (even sizes, yuv420p).</summary>
    public FfmpegCaptureCommand AddCapture(string output, params FfmpegCaptureCommand.CaptureSource[] sources)
    {
        var capture = run_.Host.CreateObject("capture").AddComponent<FfmpegCaptureCommand>();
        capture.ExecuteOnStart = false;
        if (sources.Length > 0) capture.CaptureSources = sources;
        capture.CaptureOptions = "-c:v libx264 -preset ultrafast -pix_fmt yuv420p -c:a aac \"" + output + "\"";
        return capture;
    }

    public string OutputPath(string name) => Path.Combine(Application.PersistentDataPath, name);

    /// <summary>Starts the capture, records for the given seconds of real time after the launch, stops it and waits for the stop.</summary>
    public void Record(FfmpegCaptureCommand capture, double seconds)
    {
        capture.StartFfmpeg();
        RunUntil(() => capture.IsAlreadyStart, what: "the launch");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        RunUntil(() => DateTime.UtcNow >= until || !capture.IsAlreadyStart, seconds + 5, "the recording time");
        Assert.True(capture.IsAlreadyStart, "the capture ended before its time");
        capture.StopFfmpeg();
        RunUntil(() => capture.IsFinished && !capture.IsAlreadyStart, what: "the stop");
    }

    public void RunUntil(Func<bool> condition, double seconds = 20, string what = "condition") => run_.RunUntil(condition, seconds, what);

    /// <summary>Waits until no child program, no capture or command thread and no pipe file is left.</summary>
    public void AssertNothingLeftBehind(double seconds = 15) => run_.AssertNothingLeftBehind(MediaThreads.CAPTURE_PREFIX, seconds);

    public void Dispose() => run_.Dispose();
}
