namespace Orvane.Platform.Ffmpegkit;

/// <summary>The functions of the native "ffmpegkit" library that take a session id.</summary>
public static class FfmpegKitNative
{
    /// <summary>Stops a session: ffmpeg is interrupted (a force-stop session is killed at once).</summary>
    public static void cancel_operation(long sessionId) => SessionRunner.Cancel(sessionId);

    /// <summary>Marks a session to be killed at once on cancel instead of being asked to finish.</summary>
    public static int set_force_stop_flag(long sessionId)
    {
        SessionRunner.SetForceStop(sessionId);
        return 0;
    }
}
