namespace Orvane.Platform.Ffmpegkit;

/// <summary>Entry points that run ffprobe sessions.</summary>
public static class FFprobeKit
{
    /// <summary>Runs ffprobe with the option line and returns its session after it has ended.</summary>
    public static FFprobeSession execute(string command) =>
        executeWithArguments(FFmpegKitConfig.parseArguments(command));

    /// <summary>Starts ffprobe with the option line and returns its session at once; its output grows as it runs.</summary>
    public static FFprobeSession executeAsync(string command)
    {
        var session = FFprobeSession.create(FFmpegKitConfig.parseArguments(command));
        SessionRunner.Start(session, captureStdout: true);
        return session;
    }

    /// <summary>Runs ffprobe with ready-split arguments and returns its session after it has ended.</summary>
    public static FFprobeSession executeWithArguments(string[] arguments)
    {
        var session = FFprobeSession.create(arguments);
        SessionRunner.Start(session, captureStdout: true).Join();
        return session;
    }
}
