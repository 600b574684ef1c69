namespace Orvane.Platform.Ffmpegkit;

/// <summary>Entry points that run ffmpeg sessions.</summary>
public static class FFmpegKit
{
    /// <summary>Starts ffmpeg with the option line (no program name) and returns its session at once.</summary>
    public static FFmpegSession executeAsync(string command) =>
        executeWithArgumentsAsync(FFmpegKitConfig.parseArguments(command));

    /// <summary>Starts ffmpeg with ready-split arguments and returns its session at once.</summary>
    public static FFmpegSession executeWithArgumentsAsync(string[] arguments)
    {
        var session = FFmpegSession.create(arguments);
        SessionRunner.Start(session, captureStdout: false);
        return session;
    }

    /// <summary>Runs ffmpeg with the option line and returns its session after it has ended.</summary>
    public static FFmpegSession execute(string command)
    {
        var session = FFmpegSession.create(FFmpegKitConfig.parseArguments(command));
        SessionRunner.Start(session, captureStdout: false).Join();
        return session;
    }

    /// <summary>Cancels one session; its return code becomes 255 once it has ended.</summary>
    public static void cancel(long sessionId) => SessionRunner.Cancel(sessionId);

    /// <summary>Cancels every session that has not ended.</summary>
    public static void cancel() => SessionRunner.CancelAll();
}
