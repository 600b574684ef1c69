/*
 * Builds and animates a test picture with sound for recordings. Build creates the canvas, listener
 * and beep source and hands them to the component, whose update then moves the square every frame
 * and, when Flashing is set, starts the flash and the beep in the same update.
 */
using System.Numerics;
using Orvane;

namespace CaptureBench;

/// <summary>The recorded scene: a moving square on a dark canvas, and once a second a white flash with a beep.</summary>
sealed class BenchScene : Behaviour
{
    static readonly Color dark_ = new(0.08f, 0.09f, 0.12f, 1);
    const double FLASH_SECONDS = 0.1;

    UIImage? flash_;
    UIRect? square_;
    AudioSource? beep_;
    /// <summary>
    /// No real second is -1, so the first update with Flashing on flashes at once, even in second
    /// 0.
    /// </summary>
    long lastSecond_ = -1;

    public static BenchScene Build()
    {
        var canvas = Canvas.Create("Bench", new Vector2(1280, 720));
        var flash = UIFactory.CreateImage("Flash", canvas.Transform, dark_);
        flash.Rect.Stretch();
        var square = UIFactory.CreateImage("Square", canvas.Transform, new Color(0.9f, 0.4f, 0.2f, 1));
        square.Rect.Anchor(Vector2.Zero, new Vector2(120, 120), new Vector2(0, 300), Vector2.Zero);
        new SceneObject("Listener").AddComponent<AudioListener>();
        var beep = new SceneObject("Beep").AddComponent<AudioSource>();
        beep.PlayOnEnable = false;
        beep.Clip = BeepClip();
        var scene = new SceneObject("Scene").AddComponent<BenchScene>();
        scene.flash_ = flash;
        scene.square_ = square.Rect;
        scene.beep_ = beep;
        return scene;
    }

    /// <summary>Flashes and beeps on every whole second of real time when on.</summary>
    public bool Flashing;

    protected override void OnUpdate()
    {
        var now = Time.RealtimeSinceStartup;
        // Moves 400 units a second and wraps at 1160, the canvas width less the square's 120, so
        // it stays in view. At 3 s, 1200 wraps to 40.
        square_!.Position = new Vector2((float)(now * 400 % 1160), 300);
        if (!Flashing) return;
        var second = (long)Math.Floor(now);
        // Compares whole seconds, so a late frame still flashes: going from 4.99 to 5.02 triggers
        // it, and the first frame past 5.1 restores the dark color. A stall across several seconds
        // gives a single flash.
        if (second != lastSecond_)
        {
            lastSecond_ = second;
            flash_!.Color = Color.White;
            beep_!.Play();
        }
        else if (now - second > FLASH_SECONDS) flash_!.Color = dark_;
    }

    static AudioClip BeepClip()
    {
        var rate = AudioSettings.OutputSampleRate;
        // The beep lasts as long as the flash: at 48,000 Hz this is 4,800 mono samples.
        var length = (int)(rate * FLASH_SECONDS);
        var clip = AudioClip.Create("Beep", length, 1, rate, false);
        var data = new float[length];
        // A 1 kHz sine at 0.8 of full scale, which leaves headroom below clipping.
        for (var i = 0; i < length; i++) data[i] = 0.8f * MathF.Sin(2 * MathF.PI * 1000 * i / rate);
        clip.SetData(data, 0);
        return clip;
    }
}
