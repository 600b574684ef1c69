namespace Orvane.Platform.Ffmpegkit;

/// <summary>Entry points that run ffprobe sessions.</summary>
public static class FFprobeKit
{
    /// <summary>Runs ffprobe with the option line and returns its session after it has ended.</summary>
    public static FFprobeSession execute(string command) =>
        executeWithArguments(FFmpegKitConfig.parseArguments(command));

    /// <summary>Runs ffprobe with ready-split arguments and returns its session after it has ended.</summary>
    public static FFprobeSession executeWithArguments(string[] arguments)
    {
        var session = FFprobeSession.create(arguments);
        SessionRunner.Start(session, captureStdout: true).Join();
        return session;
    }
}
