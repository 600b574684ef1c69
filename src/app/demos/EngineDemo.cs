/*
 * Builds a single scene that shows the engine's texture, text, control and log features together.
 * Build creates the cards and widgets, connects the events and only then assigns the starting
 * values. The nested DemoDriver holds the widgets that change later: it moves the progress fill
 * each frame and recolours the picture when the slider changes. FromHsv supplies the colours both
 * for the generated picture and for the slider's tint.
 */
using System.Numerics;
using AotDll;
using Orvane;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>The engine's own showcase: texture, Chinese and Latin text, a slider, a button, the console overlay.</summary>
internal sealed class EngineDemo : IDemo
{
    /// <inheritdoc />
    public string Name => "engine";

    /// <inheritdoc />
    public string Description => "texture, Chinese and Latin UI text, slider, button and the log overlay";

    static readonly Color Muted = new(0.65f, 0.69f, 0.76f, 1);

    /// <inheritdoc />
    public void Build()
    {
        var canvas = Canvas.Create("DemoCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();

        // The log overlay draws over the top-left of the screen; a dark card keeps it readable.
        var consoleCard = UIFactory.CreateImage("ConsoleCard", canvas.Transform, new Color(0, 0, 0, 0.55f));
        // Positions run down from the top left: anchor (0, 0) is the upper left corner and (0, 1)
        // the lower left, so the negative y of the lower cards lifts them off the bottom edge.
        consoleCard.Rect.Anchor(Vector2.Zero, new Vector2(876, 340), new Vector2(4, 4));

        var side = UIFactory.CreateImage("InfoCard", canvas.Transform, Card);
        side.Rect.Anchor(new Vector2(1, 0), new Vector2(380, 340), new Vector2(-12, 4));
        Label(side.Transform, "Title", "Orvane 引擎", 40, new Vector2(20, 16), new Vector2(340, 52), Color.White);
        Label(side.Transform, "Subtitle", "中文与 Latin 文本同行显示\nChinese and Latin in one string", 22,
            new Vector2(20, 78), new Vector2(340, 60), Muted);
        Label(side.Transform, "Rich", "<color=#00FF1B>绿色 green</color>  <color=#FFD400>黄色 yellow</color>  <color=#FF0016>红色 red</color>",
            22, new Vector2(20, 150), new Vector2(340, 30), Color.White);
        Label(side.Transform, "FillCaption", "进度 Progress", 20, new Vector2(20, 204), new Vector2(340, 26), Muted);
        var track = UIFactory.CreateImage("Track", side.Transform, UIFactory.Panel);
        track.Rect.Anchor(Vector2.Zero, new Vector2(340, 18), new Vector2(20, 236));
        var fill = UIFactory.CreateImage("Fill", track.Transform, UIFactory.Accent);
        fill.Rect.Stretch();
        // Filled makes FillAmount decide how much of the stretched bar is drawn; DemoDriver
        // changes it each frame.
        fill.Type = ImageType.Filled;
        var unicode = UIFactory.CreateObject("Unicode", side.Transform);
        unicode.Anchor(Vector2.Zero, new Vector2(340, 40), new Vector2(20, 276));
        var escaped = unicode.SceneObject.AddComponent<UnicodeInlineText>();
        escaped.FontSize = 22;
        escaped.Color = Muted;
        // The doubled backslashes leave the escapes as plain characters in the string, so the
        // component has something to decode; with single ones C# would already have replaced them.
        escaped.Content = "转义 \\u8BAD\\u7EC3 → escapes decoded";

        var pictureCard = UIFactory.CreateImage("PictureCard", canvas.Transform, Card);
        pictureCard.Rect.Anchor(new Vector2(0, 1), new Vector2(360, 352), new Vector2(4, -8));
        var picture = UIFactory.CreateRawImage("Picture", pictureCard.Transform, MakePattern(256));
        picture.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);

        var controls = UIFactory.CreateImage("ControlsCard", canvas.Transform, Card);
        controls.Rect.AnchorMin = new Vector2(0, 1);
        controls.Rect.AnchorMax = new Vector2(1, 1);
        controls.Rect.Pivot = new Vector2(0, 1);
        // The anchors span the full width, so this width is relative: on the 1280-wide canvas 1280
        // - 388 = 892. Starting at 376, the card ends at 1268 and leaves 12 free at the right.
        controls.Rect.Size = new Vector2(-388, 352);
        controls.Rect.Position = new Vector2(376, -8);

        Label(controls.Transform, "SliderCaption", "色调 Tint", 24, new Vector2(24, 20), new Vector2(300, 32), Color.White);
        var slider = UIFactory.CreateSlider("TintSlider", controls.Transform);
        slider.Rect.Anchor(Vector2.Zero, new Vector2(560, 24), new Vector2(24, 64));
        var sliderValue = Label(controls.Transform, "SliderValue", "", 22, new Vector2(600, 60), new Vector2(250, 32), Muted);

        var button = UIFactory.CreateButton("ClickButton", controls.Transform, "点击我 Click me", 26);
        button.Rect.Anchor(Vector2.Zero, new Vector2(260, 64), new Vector2(24, 130));
        var clicks = Label(controls.Transform, "Clicks", "点击次数 Clicks: 0", 26, new Vector2(310, 146), new Vector2(400, 36), Color.White);

        var toggle = UIFactory.CreateToggle("ConsoleToggle", controls.Transform, "显示日志 Show log", 24);
        toggle.Rect.Anchor(Vector2.Zero, new Vector2(400, 40), new Vector2(24, 226));
        Label(controls.Transform, "Hint", "拖动滑块改变图片颜色，按钮更新计数。Drag the slider to tint the picture; the button counts.",
            18, new Vector2(24, 284), new Vector2(840, 50), Muted);

        var console = new SceneObject("Console").AddComponent<ConsoleToScreen>();
        console.fontSize = 18;
        // The driver's fields must be set before the handlers and starting values below can reach
        // ApplyTint, which skips a null picture or label.
        var driver = canvas.SceneObject.AddComponent<DemoDriver>();
        driver.Picture = picture;
        driver.Fill = fill;
        driver.SliderValue = sliderValue;

        // Captured by the handler, so the count lives on after Build returns.
        var count = 0;
        button.Clicked += () =>
        {
            count++;
            clicks.Content = $"点击次数 Clicks: {count}";
            LogTool.LogYellow($"按钮被点击 button clicked ({count})");
        };
        slider.ValueChanged += driver.ApplyTint;
        // Logged at the end of a drag and not on each change, so one drag gives one line.
        slider.DragEnded += () => LogTool.LogGreen($"色调 tint set to {slider.Value:0.00}");
        toggle.ValueChanged += on => console.Enabled = on;
        // The starting values come after the handlers are attached, so that a change event raised
        // by these assignments reaches the console, the picture and the value label.
        toggle.IsOn = true;
        slider.Value = 0.35f;

        LogTool.LogGreen("引擎演示已启动 engine demo started");
        // A null FontPath is reported as the built-in bitmap font.
        LogTool.Log($"字体 UI font: {FontLibrary.FontPath ?? "built-in bitmap font"}");
        LogTool.LogYellow("拖动滑块或点击按钮 drag the slider or press the button");
        Log.Warning("这是一条警告 this is a warning line");
    }

    static Text Label(Transform parent, string name, string content, float size, Vector2 at, Vector2 box, Color color)
    {
        var text = UIFactory.CreateText(name, parent, content, size);
        text.Rect.Anchor(Vector2.Zero, box, at);
        text.Color = color;
        return text;
    }

    /// <summary>A colourful test picture: hue around the centre, brighter inside, with a checker and a ring.</summary>
    static Texture2D MakePattern(int size)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, stored row by row.
        var bytes = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The added half samples the middle of each pixel, which keeps the pattern
                // symmetric about the centre.
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                // 0 at the centre, 1 at the middle of an edge and about 1.41 in the corners, so
                // later steps must cope with values above 1.
                var r = MathF.Sqrt(dx * dx + dy * dy) * 2;
                // Atan2 gives -π to π, hence -0.5 to 0.5 of a turn; adding 1 and taking the
                // remainder moves that into 0..1. A quarter turn backwards, -0.25, becomes 0.75.
                var hue = (MathF.Atan2(dy, dx) / (2 * MathF.PI) + 1) % 1;
                // Squares of 32 pixels alternate between full and 0.8 brightness, and both darken
                // outwards: a bright square has 1 at the centre and 0.6 at r = 1.
                var value = ((x / 32 + y / 32) % 2 == 0 ? 1f : 0.8f) * (1 - 0.4f * r);
                // Saturation grows from white at the centre and would pass 1 beyond r = 0.83,
                // hence the clamp.
                var c = FromHsv(hue, Math.Clamp(r * 1.2f, 0, 1), value);
                // Draws the ring over the pattern. For 256 pixels, r = 0.7 is a radius of 0.7 ×
                // 128, about 90 pixels, and the band is about 6 pixels wide.
                if (MathF.Abs(r - 0.7f) < 0.025f) c = Color.White;
                Color32 b = c;
                var i = (y * size + x) * 4;
                bytes[i] = b.R;
                bytes[i + 1] = b.G;
                bytes[i + 2] = b.B;
                bytes[i + 3] = 255;
            }
        var texture = new Texture2D(size, size) { Name = "demo pattern" };
        texture.LoadRawTextureData(bytes);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Expects all three inputs in 0..1. The hue circle is cut into six parts: i picks the part and
    /// f is the position inside it. For (0.35, 0.35, 1), h * 6 = 2.1 gives i = 2 and f = 0.1, so p
    /// = 0.65, t = 0.685 and the result is (0.65, 1, 0.685).
    /// </summary>
    internal static Color FromHsv(float h, float s, float v)
    {
        // The remainder sends a hue of exactly 1 back to part 0, so both ends of the range give
        // the same red.
        var i = (int)MathF.Floor(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Animates the progress fill and applies the slider's tint to the picture.</summary>
    sealed class DemoDriver : Behaviour
    {
        public RawImage? Picture;
        public UIImage? Fill;
        public Text? SliderValue;

        /// <summary>
        /// The one value serves as hue and saturation. At 0 the tint is white, and at 1 the hue has
        /// come round to a fully saturated red.
        /// </summary>
        public void ApplyTint(float value)
        {
            // 0 leaves the picture as it is; further right tints it through the hues.
            var tint = FromHsv(value, value, 1);
            if (Picture is not null) Picture.Color = tint;
            if (SliderValue is not null) SliderValue.Content = $"值 value: {value:0.00}";
        }

        protected override void OnUpdate()
        {
            // Swings between 0.05 and 0.95, so the bar is never quite empty or full; one cycle
            // takes 2π / 1.3, about 4.8 seconds.
            if (Fill is not null) Fill.FillAmount = 0.5f + 0.45f * MathF.Sin((float)Time.Now * 1.3f);
        }
    }
}
