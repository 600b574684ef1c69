using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvane;
using Orvane.Platform.Processes;
using Orvane.Testing;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// A mark once a second of real time: the whole screen flashes white and a click sounds in the same frame. In a
/// recording, each click should sound where its flash shows.
/// </summary>
sealed class FlashAndClick : Behaviour
{
    public const double FLASH_SECONDS = 0.2;
    const double CLICK_SECONDS = 0.04;
    static readonly Color dark_ = new(0.1f, 0.1f, 0.1f, 1);

    UIImage? screen_;
    AudioSource? click_;
    readonly Stopwatch clock_ = Stopwatch.StartNew();
    long lastSecond_ = -1;

    /// <summary>The marked scene, with an audio listener.</summary>
    public static FlashAndClick Build(TestHost host)
    {
        var canvas = Canvas.Create("Marks", new Vector2(1280, 720));
        var screen = UIFactory.CreateImage("Screen", canvas.Transform, dark_);
        screen.Rect.Stretch();
        host.CreateObject("Listener").AddComponent<AudioListener>();
        var click = host.CreateObject("Click").AddComponent<AudioSource>();
        click.PlayOnEnable = false;
        var rate = AudioSettings.OutputSampleRate;
        var data = new float[(int)(rate * CLICK_SECONDS)];
        for (var i = 0; i < data.Length; i++) data[i] = 0.8f * MathF.Sin(2 * MathF.PI * 1000 * i / rate);
        click.Clip = AudioClip.Create("Click", data.Length, 1, rate, false);
        click.Clip.SetData(data, 0);
        var marks = host.CreateObject("Marks").AddComponent<FlashAndClick>();
        marks.screen_ = screen;
        marks.click_ = click;
        return marks;
    }

    /// <summary>The click source (a one-shot: it plays for a moment once a second).</summary>
    public AudioSource Click => click_!;

    protected override void OnUpdate()
    {
        var now = clock_.Elapsed.TotalSeconds;
        var second = (long)now;
        if (second != lastSecond_)
        {
            lastSecond_ = second;
            screen_!.Color = Color.White;
            click_!.Play();
        }
        else if (now - second > FLASH_SECONDS) screen_!.Color = dark_;
    }

    /// <summary>File times (s) of the flashes' first frames.</summary>
    public static List<double> FlashTimes(string path)
    {
        const int W = 16, H = 9;
        var (_, bytes) = ProgramRun.ToBytes("ffmpeg", ["-v", "error", "-i", path, "-map", "0:v:0", "-vf", $"scale={W}:{H},format=gray", "-f", "rawvideo", "-"], MediaRun.PROGRAM_TIMEOUT_MS);
        var rate = RecordingProbe.Streams(path).First(s => s.CodecType == "video").FrameRate;
        var times = new List<double>();
        var wasBright = false;
        for (var frame = 0; (frame + 1) * W * H <= bytes.Length; frame++)
        {
            double sum = 0;
            for (var i = 0; i < W * H; i++) sum += bytes[frame * W * H + i];
            var bright = sum / (W * H) > 128;
            if (bright && !wasBright) times.Add(frame / rate);
            wasBright = bright;
        }
        return times;
    }

    /// <summary>File times (s) where the sound rises above a threshold after a quiet spell.</summary>
    public static List<double> ClickTimes(string path)
    {
        const int RATE = 48000;
        var (_, bytes) = ProgramRun.ToBytes("ffmpeg", ["-v", "error", "-i", path, "-map", "0:a:0", "-ac", "1", "-ar", RATE.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-"], MediaRun.PROGRAM_TIMEOUT_MS);
        var times = new List<double>();
        var quiet = int.MaxValue;
        for (var i = 0; i + 4 <= bytes.Length; i += 4)
        {
            var loud = Math.Abs(BitConverter.ToSingle(bytes, i)) > 0.2f;
            if (loud && quiet > RATE / 5) times.Add(i / 4.0 / RATE);
            quiet = loud ? 0 : quiet == int.MaxValue ? quiet : quiet + 1;
        }
        return times;
    }

    /// <summary>Median of (click - its flash) in seconds over the marks found in both; NaN when none pair up.</summary>
    public static double MedianOffset(string path)
    {
        var clicks = ClickTimes(path);
        var offsets = FlashTimes(path)
            .Select(f => clicks.Count == 0 ? double.NaN : clicks.MinBy(c => Math.Abs(c - f)) - f)
            .Where(d => Math.Abs(d) < 0.5).Order().ToList();
        return offsets.Count == 0 ? double.NaN : offsets[offsets.Count / 2];
    }
}
