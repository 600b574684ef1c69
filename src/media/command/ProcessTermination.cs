using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Reelbridge.Command;

/// <summary>The close request for a child without a window: a termination signal on Unix.</summary>
static class ProcessTermination
{
    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Asks the child to close; false when there was no way to ask.</summary>
    internal static bool RequestClose(Process process)
    {
        if (process.HasExited) return true;
        if (process.CloseMainWindow()) return true;
        if (OperatingSystem.IsWindows()) return false;
        return kill(process.Id, SIGTERM) == 0;
    }
}
