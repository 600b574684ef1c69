namespace Orvane.Platform.Ffplay;

/// <summary>One playback's settings, as read from its argument list.</summary>
public sealed class FfplayOptions
{
    /// <summary>The media to play: a path, a URL or a FIFO.</summary>
    public string? Input { get; set; }

    /// <summary>Forced input format ("-f"), or null to let ffmpeg find it.</summary>
    public string? InputFormat { get; set; }

    /// <summary>Start position in seconds ("-ss"); also where a loop starts again.</summary>
    public double StartSeconds { get; set; }

    /// <summary>How much to play, in seconds ("-t"); 0 or less plays to the end.</summary>
    public double DurationSeconds { get; set; }

    /// <summary>How many times the media plays ("-loop"): 0 for ever, 1 once.</summary>
    public int Loop { get; set; } = 1;

    /// <summary>ffmpeg video filter chain ("-vf"), applied before the scale to the output size.</summary>
    public string? VideoFilters { get; set; }

    /// <summary>ffmpeg audio filter chain ("-af").</summary>
    public string? AudioFilters { get; set; }

    /// <summary>Play no audio ("-an").</summary>
    public bool NoAudio { get; set; }

    /// <summary>Show no pictures ("-vn").</summary>
    public bool NoVideo { get; set; }

    /// <summary>Accepted as "-sn"; subtitles are never decoded.</summary>
    public bool NoSubtitles { get; set; }

    /// <summary>Accepted for the call's shape: every playback ends at the end of its media.</summary>
    public bool AutoExit { get; set; }

    /// <summary>Volume, 0 to 100.</summary>
    public int Volume { get; set; } = 100;

    /// <summary>Wanted audio stream: an absolute index or an ffmpeg stream specifier ("a:1").</summary>
    public string? AudioStream { get; set; }

    /// <summary>Wanted video stream ("-vst"), as for <see cref="AudioStream"/>.</summary>
    public string? VideoStream { get; set; }

    /// <summary>Drop late pictures: null lets the sync mode decide (on unless the video is the master).</summary>
    public bool? FrameDrop { get; set; }

    /// <summary>The master clock the pictures follow ("-sync").</summary>
    public FfplaySyncMode Sync { get; set; } = FfplaySyncMode.Audio;

    /// <summary>Lowest severity written to the log ("-loglevel"), in ffmpeg's level names.</summary>
    public string LogLevel { get; set; } = "info";

    /// <summary>Input options passed on to ffmpeg before its "-i" (decoders, demuxer settings).</summary>
    public List<string> InputArguments { get; } = [];

    /// <summary>Late pictures are dropped: asked for, or by default unless the video is the master.</summary>
    public bool DropsLateFrames => FrameDrop ?? Sync != FfplaySyncMode.Video;
}
