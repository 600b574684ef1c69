namespace Orvane.Platform.Ffmpegkit;

/// <summary>Entry points that run ffmpeg sessions.</summary>
public static class FFmpegKit
{
    /// <summary>
    /// ffmpeg's print-and-exit options: their text goes to standard output, which the library hands to the session's
    /// output like every log line. Other sessions may write media to standard output, so only these capture it.
    /// </summary>
    static readonly HashSet<string> printingOptions_ = new(StringComparer.Ordinal)
    {
        "-version", "-buildconf", "-formats", "-muxers", "-demuxers", "-devices", "-codecs", "-decoders", "-encoders",
        "-bsfs", "-protocols", "-filters", "-pix_fmts", "-layouts", "-sample_fmts", "-dispositions", "-colors",
        "-hwaccels", "-h", "-help", "-?", "--help", "-L",
    };

    /// <summary>Starts ffmpeg with the option line (no program name) and returns its session at once.</summary>
    public static FFmpegSession executeAsync(string command) =>
        executeWithArgumentsAsync(FFmpegKitConfig.parseArguments(command));

    /// <summary>Starts ffmpeg with ready-split arguments and returns its session at once.</summary>
    public static FFmpegSession executeWithArgumentsAsync(string[] arguments)
    {
        var session = FFmpegSession.create(arguments);
        SessionRunner.Start(session, PrintsInformation(arguments));
        return session;
    }

    /// <summary>Runs ffmpeg with the option line and returns its session after it has ended.</summary>
    public static FFmpegSession execute(string command)
    {
        var arguments = FFmpegKitConfig.parseArguments(command);
        var session = FFmpegSession.create(arguments);
        SessionRunner.Start(session, PrintsInformation(arguments)).Join();
        return session;
    }

    static bool PrintsInformation(string[] arguments) => arguments.Length > 0 && printingOptions_.Contains(arguments[0]);

    /// <summary>Cancels one session; its return code becomes 255 once it has ended.</summary>
    public static void cancel(long sessionId) => SessionRunner.Cancel(sessionId);

    /// <summary>Cancels every session that has not ended.</summary>
    public static void cancel() => SessionRunner.CancelAll();
}
