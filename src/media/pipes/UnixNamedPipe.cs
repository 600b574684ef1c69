using Orvane;
using Orvane.Platform.Processes;

namespace Reelbridge.Pipes;

/// <summary>
/// The Unix way of making a pipe: a FIFO named "Reelbridge_" plus a new GUID in the engine's temporary-cache
/// folder, made by the program "mkfifo" with the path as its only argument (no shell, no quotes). The rest
/// of its life follows <see cref="Fifo"/>.
/// </summary>
public static class UnixNamedPipe
{
    // mkfifo ends at once; the bound only guards the caller (the main thread) against a stuck system.
    const int MKFIFO_WAIT_MS = 10_000;

    /// <summary>Makes a FIFO in the temporary-cache folder and returns its path.</summary>
    /// <exception cref="IOException">mkfifo could not be started, failed or did not end in time.</exception>
    public static string Create() => Create(Application.TemporaryCachePath);

    /// <summary>Makes a FIFO in the given folder and returns its path.</summary>
    public static string Create(string folder)
    {
        var path = PipeNames.NewPathIn(folder);
        using var mkfifo = ChildProcess.Start(new ChildProcessStart
        {
            Program = "mkfifo",
            Arguments = [path],
            Redirect = ChildStreams.Error,
        });
        // Read before the wait: a child with a full error pipe would never end.
        var errors = mkfifo.StandardError.ReadToEndAsync();
        if (!mkfifo.WaitForExit(MKFIFO_WAIT_MS))
        {
            mkfifo.Kill();
            throw new IOException($"mkfifo \"{path}\" did not end within {MKFIFO_WAIT_MS} ms");
        }
        if (mkfifo.ExitCode is not 0)
        {
            var reason = errors.Wait(MKFIFO_WAIT_MS) ? errors.Result.Trim() : "";
            throw new IOException($"mkfifo \"{path}\" failed with exit code {mkfifo.ExitCode}: {reason}");
        }
        return path;
    }
}
