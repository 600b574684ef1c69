/*
 * Turns a player's command line into an FfplayOptions object, or throws an FfplayArgumentException
 * that says what is wrong. Parse walks the arguments from left to right, looks names up in a
 * dictionary built from the option table, and lets the matched entry apply its value to the
 * options. The entries' actions call the value parsers below, so a bad value surfaces while Parse
 * is running. Severity stands apart from this path: it ranks log levels by number, so that callers
 * can compare them.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// The supported options and the reader of an argument list ("ffplay", options, the input). Options
/// start with one dash; the first argument that does not is the input (or the value of "-i").
/// </summary>
public static partial class FfplayArguments
{
    /// <summary>
    /// Entries are applied in the order of the command line, not of this table, so a repeated
    /// option such as "-ss" ends with its last value. Entries that extend InputArguments add to it
    /// instead, and those arguments go ahead of "-i" in the decoder's command. "genpts" adds
    /// something only when switched on, "autorotate" only when negated, because turning is what
    /// ffmpeg does by default.
    /// </summary>
    static readonly FfplayOption[] table_ =
    [
        FfplayOption.Value("ss", (o, v) => o.StartSeconds = ParseTime("ss", v), "start position"),
        FfplayOption.Value("t", (o, v) => o.DurationSeconds = ParseTime("t", v), "duration to play"),
        FfplayOption.Value("loop", (o, v) => o.Loop = Math.Max(0, ParseInt("loop", v)), "times to play, 0 for ever"),
        FfplayOption.Value("vf", (o, v) => o.VideoFilters = v, "video filters"),
        FfplayOption.Value("af", (o, v) => o.AudioFilters = v, "audio filters"),
        FfplayOption.Flag("an", (o, v) => o.NoAudio = v, "no audio"),
        FfplayOption.Flag("vn", (o, v) => o.NoVideo = v, "no video"),
        FfplayOption.Flag("sn", (o, v) => o.NoSubtitles = v, "no subtitles"),
        FfplayOption.Flag("autoexit", (o, v) => o.AutoExit = v, "end at the end of the media"),
        FfplayOption.Value("volume", (o, v) => o.Volume = Math.Clamp(ParseInt("volume", v), 0, 100), "volume 0 to 100"),
        FfplayOption.Value("ast", (o, v) => o.AudioStream = v, "audio stream"),
        FfplayOption.Value("vst", (o, v) => o.VideoStream = v, "video stream"),
        FfplayOption.Value("sst", (_, _) => { }, "subtitle stream (subtitles are not drawn)"),
        FfplayOption.Value("f", (o, v) => o.InputFormat = v, "input format"),
        FfplayOption.Flag("framedrop", (o, v) => o.FrameDrop = v, "drop late pictures"),
        FfplayOption.Value("sync", (o, v) => o.Sync = ParseSync(v), "master clock: audio, video or ext"),
        FfplayOption.Value("loglevel", (o, v) => o.LogLevel = ParseLogLevel(v), "log level"),
        FfplayOption.Value("v", (o, v) => o.LogLevel = ParseLogLevel(v), "log level"),
        FfplayOption.Flag("hide_banner", (_, _) => { }, "no banner (there is none)"),
        FfplayOption.Flag("nostats", (_, _) => { }, "no status line (there is none)"),
        FfplayOption.Flag("stats", (_, _) => { }, "status line (there is none)"),
        FfplayOption.Flag("infbuf", (_, _) => { }, "queues are bounded by the engine"),
        FfplayOption.Flag("fast", (_, _) => { }, "accepted"),
        FfplayOption.Flag("genpts", (o, v) => { if (v) o.InputArguments.AddRange(["-fflags", "+genpts"]); }, "generate time stamps"),
        FfplayOption.Flag("autorotate", (o, v) => { if (!v) o.InputArguments.Add("-noautorotate"); }, "turn by the rotation tag"),
        FfplayOption.Ignored("x", true),
        FfplayOption.Ignored("y", true),
        FfplayOption.Ignored("left", true),
        FfplayOption.Ignored("top", true),
        FfplayOption.Ignored("window_title", true),
        FfplayOption.Ignored("showmode", true),
        FfplayOption.Ignored("fs", false),
        FfplayOption.Ignored("nodisp", false),
        FfplayOption.Ignored("noborder", false),
        FfplayOption.Ignored("alwaysontop", false),
        FfplayOption.Ignored("exitonkeydown", false),
        FfplayOption.Ignored("exitonmousedown", false),
        FfplayOption.ForInput("probesize"),
        FfplayOption.ForInput("analyzeduration"),
        FfplayOption.ForInput("fflags"),
        FfplayOption.ForInput("protocol_whitelist"),
        FfplayOption.ForInput("rtsp_transport"),
        FfplayOption.ForInput("user_agent"),
        FfplayOption.ForInput("headers"),
        FfplayOption.ForInput("timeout"),
        FfplayOption.ForInput("allowed_extensions"),
        FfplayOption.ForInput("codec:v"),
        FfplayOption.ForInput("codec:a"),
        FfplayOption.ForInput("threads"),
    ];

    /// <summary>
    /// Must stay below table_, since static fields are initialized in textual order. Two entries
    /// with the same name would make ToDictionary throw, and the whole class would then be
    /// unusable.
    /// </summary>
    static readonly Dictionary<string, FfplayOption> byName_ = table_.ToDictionary(o => o.Name, StringComparer.Ordinal);

    /// <summary>
    /// Keep these names in step with Severity: a name accepted here but unknown there would rank as
    /// 32, like "info".
    /// </summary>
    static readonly string[] logLevels_ = ["quiet", "panic", "fatal", "error", "warning", "info", "verbose", "debug", "trace"];

    /// <summary>The supported options, in table order.</summary>
    public static IReadOnlyList<FfplayOption> Table => table_;

    /// <summary>Reads the argument list (program name first).</summary>
    /// <exception cref="FfplayArgumentException">an unknown option, a missing or bad value, or no input; the message names it.</exception>
    public static FfplayOptions Parse(IReadOnlyList<string> argv)
    {
        var options = new FfplayOptions();
        // Starts at 1 because argv[0] is the program name.
        for (var i = 1; i < argv.Count; i++)
        {
            var arg = argv[i];
            // A lone "-" or an empty string is too short to be an option and goes to SetInput.
            if (arg.Length < 2 || arg[0] != '-')
            {
                SetInput(options, arg);
                continue;
            }
            var name = arg[1..];
            if (name == "i")
            {
                if (i + 1 >= argv.Count) throw new FfplayArgumentException("option '-i' needs a value");
                // The next argument is taken whatever it looks like, so "-i" can name an input
                // that begins with a dash.
                SetInput(options, argv[++i]);
                continue;
            }
            // For a flag the value is already "1" or "0" here; an option that takes a value has it
            // replaced by the next argument, even one with a leading dash, as in "-ss -5".
            var (option, value) = Find(name);
            if (option.TakesValue)
            {
                if (i + 1 >= argv.Count) throw new FfplayArgumentException($"option '-{name}' needs a value");
                value = argv[++i];
            }
            option.Apply(options, value);
        }
        // This also catches an input that was given as an empty string.
        if (string.IsNullOrEmpty(options.Input)) throw new FfplayArgumentException("no input given");
        return options;
    }

    static (FfplayOption Option, string Value) Find(string name)
    {
        // The exact name is tried before the "no" prefix is taken off, so "nostats" and "nodisp"
        // reach their own entries. "noautorotate" has no entry and becomes autorotate with "0".
        // Options that take a value cannot be negated: "noss" is unrecognized.
        if (byName_.TryGetValue(name, out var option)) return (option, "1");
        if (name.StartsWith("no", StringComparison.Ordinal) && byName_.TryGetValue(name[2..], out var negated) && !negated.TakesValue)
            return (negated, "0");
        throw new FfplayArgumentException($"unrecognized option '-{name}'");
    }

    static void SetInput(FfplayOptions options, string input)
    {
        // Bare inputs and "-i" share this check, so mixing the two forms still allows one input.
        if (options.Input is not null)
            throw new FfplayArgumentException($"one input only: '{options.Input}' was given, then '{input}'");
        options.Input = input;
    }

    /// <summary>
    /// A leading sign is accepted and range is left to the caller: "-loop -3" parses here and is
    /// then raised to 0, and a volume of 150 is lowered to 100. A number too large for an int is
    /// reported like any other bad text.
    /// </summary>
    static int ParseInt(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FfplayArgumentException($"option '-{name}': '{value}' is not a whole number");

    static FfplaySyncMode ParseSync(string value) => value switch
    {
        "audio" => FfplaySyncMode.Audio,
        "video" => FfplaySyncMode.Video,
        "ext" => FfplaySyncMode.External,
        _ => throw new FfplayArgumentException($"option '-sync': '{value}' is not audio, video or ext"),
    };

    /// <summary>
    /// ffmpeg lets flags precede the level, joined by "+". The last part is kept and the flags are
    /// dropped: "repeat+level+verbose" gives "verbose". Numbers pass unchanged as text, which
    /// Severity can read later. An empty value or a bare "+" leaves no part and is rejected.
    /// </summary>
    static string ParseLogLevel(string value)
    {
        var level = value.Split('+', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        if (int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) || logLevels_.Contains(level)) return level;
        throw new FfplayArgumentException($"option '-loglevel': '{value}' is not a log level");
    }

    /// <summary>
    /// Groups: 1 sign, 2 hours, 3 minutes, 4 seconds, 5 unit. Hours are nested inside the minutes
    /// part, so with a single colon, as in "1:30", the 1 counts as minutes.
    /// </summary>
    [GeneratedRegex(@"^(-)?(?:(?:(\d+):)?(\d+):)?(\d+(?:\.\d*)?)(s|ms|us)?$")]
    private static partial Regex TimePattern();

    /// <summary>A time in ffmpeg's notation: "[-][[HH:]MM:]SS[.m]" or seconds with "s", "ms" or "us".</summary>
    public static double ParseTime(string name, string value)
    {
        var m = TimePattern().Match(value.Trim());
        if (!m.Success) throw new FfplayArgumentException($"option '-{name}': '{value}' is not a time");
        // "1:02:03.5" adds up as 3.5 + 60 * 2 + 3600 * 1 = 3723.5. Minutes and seconds may exceed
        // 59, so "90" and "1:30" are the same time.
        var seconds = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        if (m.Groups[3].Success) seconds += 60 * double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        if (m.Groups[2].Success) seconds += 3600 * double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The unit scales the whole sum: "1500ms" gives 1.5. No unit and "s" both mean seconds.
        if (m.Groups[5].Value == "ms") seconds /= 1e3;
        else if (m.Groups[5].Value == "us") seconds /= 1e6;
        // The sign is applied last so that it covers all parts: "-1:30" is -90, not -60 + 30.
        return m.Groups[1].Success ? -seconds : seconds;
    }

    /// <summary>ffmpeg's severity of a level name ("error" 16, "info" 32...), or of a number.</summary>
    public static int Severity(string level) => level switch
    {
        "quiet" => -8,
        "panic" => 0,
        "fatal" => 8,
        "error" => 16,
        "warning" => 24,
        "info" => 32,
        "verbose" => 40,
        "debug" => 48,
        "trace" => 56,
        _ => int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 32,
    };
}
