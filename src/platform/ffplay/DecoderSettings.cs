namespace Orvane.Platform.Ffplay;

/// <summary>
/// What one decoder child is asked for: the input from a position, which streams (ffmpeg map specifiers,
/// null for none), the picture size (0 x 0 for the stream's own) and rate, and the sample format the
/// engine's audio callback wants.
/// </summary>
public sealed record DecoderSettings
{
    /// <summary>
    /// Decoder threads unless the options say otherwise: enough for 1080p in real time; more only delay the
    /// first picture after a seek (frame threading holds one picture per thread) and slow the child's start.
    /// </summary>
    public const int DECODER_THREADS = 4;

    /// <summary>The playback's options: input, filters, log level, input arguments.</summary>
    public required FfplayOptions Options { get; init; }

    /// <summary>Where this run starts, in seconds from the start of the media.</summary>
    public double Position { get; init; }

    /// <summary>The run's serial: everything it decodes is stamped with it.</summary>
    public int Serial { get; init; }

    /// <summary>The video stream to decode (map specifier after "0:"), or null for no video.</summary>
    public string? VideoMap { get; init; }

    /// <summary>The audio stream to decode, or null for no audio.</summary>
    public string? AudioMap { get; init; }

    /// <summary>The input comes on the child's standard input (a pipe the playback reads and hands on).</summary>
    public bool InputOnStdin { get; init; }

    /// <summary>Picture width to scale to; 0 with <see cref="Height"/> 0 keeps the stream's size.</summary>
    public int Width { get; init; }

    /// <summary>Picture height to scale to; see <see cref="Width"/>.</summary>
    public int Height { get; init; }

    /// <summary>Pictures per second of the output; 0 keeps the stream's rate.</summary>
    public double FrameRate { get; init; }

    /// <summary>Audio samples per second the engine's callback consumes.</summary>
    public int SampleRate { get; init; }

    /// <summary>Interleaved audio channels the engine's callback consumes.</summary>
    public int Channels { get; init; }

    /// <summary>The child's log level: at least "info", since the output dump tells the picture size.</summary>
    public string ChildLogLevel => FfplayArguments.Severity(Options.LogLevel) > FfplayArguments.Severity("info") ? Options.LogLevel : "info";

    /// <summary>The ffmpeg arguments, with the two FIFO paths as outputs.</summary>
    public List<string> Arguments(string? videoPipe, string? audioPipe)
    {
        var o = Options;
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "level+" + ChildLogLevel };
        args.AddRange(o.InputArguments);
        if (!o.InputArguments.Contains("-threads")) args.AddRange(["-threads", DECODER_THREADS.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (o.InputFormat is { } format) args.AddRange(["-f", format]);
        if (Position > 0) args.AddRange(["-ss", Seconds(Position)]);
        if (o.DurationSeconds > 0) args.AddRange(["-t", Seconds(Math.Max(0.001, o.StartSeconds + o.DurationSeconds - Position))]);
        args.AddRange(["-i", InputOnStdin ? "pipe:0" : o.Input!]);
        if (VideoMap is not null && videoPipe is not null)
        {
            var chain = new List<string>();
            if (!string.IsNullOrWhiteSpace(o.VideoFilters)) chain.Add(o.VideoFilters);
            if (Width > 0 && Height > 0) chain.Add($"scale={Width}:{Height}");
            chain.Add("format=rgba");
            args.AddRange(["-map", "0:" + VideoMap, "-vf", string.Join(",", chain), "-fps_mode", "cfr"]);
            if (FrameRate > 0) args.AddRange(["-r", Seconds(FrameRate)]);
            args.AddRange(["-pix_fmt", "rgba", "-f", "rawvideo", "-y", videoPipe]);
        }
        if (AudioMap is not null && audioPipe is not null)
        {
            args.AddRange(["-map", "0:" + AudioMap]);
            if (!string.IsNullOrWhiteSpace(o.AudioFilters)) args.AddRange(["-af", o.AudioFilters]);
            args.AddRange(["-c:a", "pcm_f32le", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-ac", Channels.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "f32le", "-y", audioPipe]);
        }
        return args;
    }

    static string Seconds(double s) => s.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
}
