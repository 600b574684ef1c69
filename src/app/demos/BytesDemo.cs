using System.Collections;
using System.Numerics;
using Orvane;
using Reelbridge.Capture;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos;

/// <summary>
/// Byte streams both ways: a moving pattern is drawn into a texture, read back and handed as raw frames to
/// a byte command that encodes them into H.264 byte output; a second byte command decodes those bytes back
/// into raw frames shown beside the source. The H.264 travels in NUT, whose packets carry their sizes: a
/// bare H.264 stream keeps its last frame back until the next one starts, which never comes at the end. Each round encodes <see cref="FRAMES"/> frames; at its end the
/// byte counts go to the log (raw in equals raw out, H.264 out equals H.264 in), then the next round starts.
/// </summary>
internal sealed class BytesDemo : IDemo
{
    const int WIDTH = 320;
    const int HEIGHT = 240;
    const int FPS = 30;
    /// <summary>Frames per round.</summary>
    public const int FRAMES = 150;
    const double LOG_INTERVAL_SECONDS = 1;

    /// <inheritdoc />
    public string Name => "bytes";

    /// <inheritdoc />
    public string Description => "raw frames read back from a texture encoded to H.264 bytes and decoded back, side by side";

    /// <inheritdoc />
    public void Build()
    {
        var canvas = Canvas.Create("BytesCanvas", new Vector2(1280, 720));
        UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();
        var director = new SceneObject("BytesDemo").AddComponent<Director>();
        director.Source = Screen(canvas, "Source", -315, "source: drawn and read back");
        director.Decoded = Screen(canvas, "Decoded", 315, "decoded from the H.264 bytes");
        director.Counts = UIFactory.CreateText("Counts", canvas.Transform, "", 26, TextAlignment.UpperCenter);
        director.Counts.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(1240, 120), new Vector2(0, 40), new Vector2(0.5f, 0));
        director.Counts.Color = Color.White;

        director.Encoder = new SceneObject("Encoder").AddComponent<FfmpegBytesCommand>();
        director.Encoder.ExecuteOnStart = false;
        director.Encoder.InputOptions = [$"-f rawvideo -pix_fmt rgba -s {WIDTH}x{HEIGHT} -r {FPS}"];
        director.Encoder.Options = $"-hide_banner -frames:v {FRAMES} -c:v libx264 -preset ultrafast -tune zerolatency -pix_fmt yuv420p";
        director.Encoder.OutputOptions = ["-f nut"];

        director.Decoder = new SceneObject("Decoder").AddComponent<FfmpegBytesCommand>();
        director.Decoder.ExecuteOnStart = false;
        // One decoding thread: every frame comes out as soon as its bytes are in.
        director.Decoder.InputOptions = ["-threads 1 -probesize 32 -f nut"];
        director.Decoder.Options = $"-hide_banner -frames:v {FRAMES}";
        director.Decoder.OutputOptions = ["-f rawvideo -pix_fmt rgba"];
    }

    static RawImage Screen(Canvas canvas, string name, float x, string caption)
    {
        var card = UIFactory.CreateImage(name + "Card", canvas.Transform, Card);
        card.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600, 500), new Vector2(x, 60));
        var image = UIFactory.CreateRawImage(name, card.Transform);
        image.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(576, 432), new Vector2(0, 20));
        var label = UIFactory.CreateText(name + "Caption", card.Transform, caption, 24, TextAlignment.UpperCenter);
        label.Rect.Anchor(new Vector2(0.5f, 0), new Vector2(576, 36), new Vector2(0, 8), new Vector2(0.5f, 0));
        label.Color = Color.White;
        return image;
    }

    /// <summary>Draws, reads back and feeds the frames, hands the H.264 blocks on, shows the decoded frames.</summary>
    sealed class Director : Behaviour
    {
        public RawImage? Source;
        public RawImage? Decoded;
        public Text? Counts;
        public FfmpegBytesCommand? Encoder;
        public FfmpegBytesCommand? Decoder;

        const int FRAME_BYTES = WIDTH * HEIGHT * 4;
        Texture2D? pattern_, readBack_, decoded_;
        RenderTexture? target_;
        readonly byte[] patternBytes_ = new byte[FRAME_BYTES];
        readonly byte[] decodedFrame_ = new byte[FRAME_BYTES];
        int decodedFill_;
        int round_, framesIn_, framesOut_;
        long rawIn_, h264Out_, h264In_, rawOut_;
        double nextLog_;

        protected override void OnCreate()
        {
            pattern_ = new Texture2D(WIDTH, HEIGHT);
            readBack_ = new Texture2D(WIDTH, HEIGHT);
            decoded_ = new Texture2D(WIDTH, HEIGHT);
            target_ = new RenderTexture(WIDTH, HEIGHT);
        }

        protected override void OnStart()
        {
            Source!.Texture = pattern_;
            Decoded!.Texture = decoded_;
            StartRoutine(Rounds());
        }

        protected override void OnDestroy()
        {
            pattern_?.Destroy();
            readBack_?.Destroy();
            decoded_?.Destroy();
            target_?.Destroy();
        }

        IEnumerator Rounds()
        {
            while (true)
            {
                round_++;
                framesIn_ = framesOut_ = decodedFill_ = 0;
                rawIn_ = h264Out_ = h264In_ = rawOut_ = 0;
                Encoder!.ExecuteFfmpeg();
                Decoder!.ExecuteFfmpeg();
                var start = Time.RealtimeSinceStartup;
                while (framesIn_ < FRAMES || !Encoder.IsFinished || !Decoder.IsFinished)
                {
                    if (framesIn_ < FRAMES && Time.RealtimeSinceStartup - start >= (double)framesIn_ / FPS) FeedFrame();
                    Forward();
                    yield return null;
                }
                Forward();
                var same = rawIn_ == rawOut_ && h264Out_ == h264In_ ? "equal" : "NOT equal";
                Log.Info($"bytes demo round {round_} done: raw in {rawIn_} bytes ({framesIn_} frames), H.264 out {h264Out_}, " +
                         $"H.264 in {h264In_}, raw out {rawOut_} bytes ({framesOut_} frames): {same}");
                yield return new WaitSeconds(1);
            }
        }

        // A moving pattern: diagonal colour bands sliding right and a white square bouncing up and down.
        void FeedFrame()
        {
            var t = framesIn_;
            var squareY = (int)((HEIGHT - 40) * (0.5 + 0.5 * Math.Sin(t * 0.15)));
            for (var y = 0; y < HEIGHT; y++)
                for (var x = 0; x < WIDTH; x++)
                {
                    var o = (y * WIDTH + x) * 4;
                    var square = x >= 140 && x < 180 && y >= squareY && y < squareY + 40;
                    var band = (x + y + t * 4) & 255;
                    patternBytes_[o] = square ? (byte)255 : (byte)band;
                    patternBytes_[o + 1] = square ? (byte)255 : (byte)(255 - band);
                    patternBytes_[o + 2] = square ? (byte)255 : (byte)(y * 255 / HEIGHT);
                    patternBytes_[o + 3] = 255;
                }
            pattern_!.LoadRawTextureData(patternBytes_);
            pattern_.Apply();
            // Drawn into the render target and read back: the bytes ffmpeg gets are what was drawn.
            Orvane.Graphics.Blit(pattern_, target_!);
            var previous = RenderTexture.Active;
            RenderTexture.Active = target_;
            readBack_!.ReadPixels(new RectInt(0, 0, WIDTH, HEIGHT), 0, 0);
            RenderTexture.Active = previous;
            var frame = readBack_.GetRawTextureData();
            Encoder!.AddInputBytes(frame, 0);
            rawIn_ += frame.Length;
            framesIn_++;
        }

        void Forward()
        {
            while (Encoder!.GetOutputBytes(0) is { } block)
            {
                h264Out_ += block.Length;
                Decoder!.AddInputBytes(block, 0);
                h264In_ += block.Length;
            }
            var newFrame = false;
            while (Decoder!.GetOutputBytes(0) is { } block)
            {
                rawOut_ += block.Length;
                var at = 0;
                while (at < block.Length)
                {
                    var n = Math.Min(block.Length - at, FRAME_BYTES - decodedFill_);
                    Buffer.BlockCopy(block, at, decodedFrame_, decodedFill_, n);
                    decodedFill_ += n;
                    at += n;
                    if (decodedFill_ < FRAME_BYTES) continue;
                    decodedFill_ = 0;
                    framesOut_++;
                    newFrame = true;
                }
            }
            if (newFrame)
            {
                decoded_!.LoadRawTextureData(decodedFrame_);
                decoded_.Apply();
            }
            ShowCounts();
        }

        void ShowCounts()
        {
            var text = $"round {round_}   frames in {framesIn_} / out {framesOut_}\n" +
                       $"raw in {rawIn_:N0} B   H.264 out {h264Out_:N0} B → in {h264In_:N0} B   raw out {rawOut_:N0} B";
            Counts!.Content = text;
            if (Time.RealtimeSinceStartup < nextLog_) return;
            nextLog_ = Time.RealtimeSinceStartup + LOG_INTERVAL_SECONDS;
            Log.Info("bytes demo: " + text.Replace('\n', ';'));
        }
    }
}
