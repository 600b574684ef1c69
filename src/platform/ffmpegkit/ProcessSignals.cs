using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>Asks a child to end: an interrupt lets ffmpeg close its outputs; a kill ends it at once.</summary>
static class ProcessSignals
{
    const int SIGINT = 2;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Interrupt on Unix (ffmpeg finishes its files and exits with 255); a kill elsewhere.</summary>
    internal static void Interrupt(Process process)
    {
        if (HasExited(process)) return;
        if (OperatingSystem.IsWindows()) Kill(process);
        else kill(process.Id, SIGINT);
    }

    internal static void Kill(Process process)
    {
        try
        {
            if (!HasExited(process)) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Ended between the check and the kill.
        }
    }

    static bool HasExited(Process process)
    {
        try
        {
            return process.HasExited;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
