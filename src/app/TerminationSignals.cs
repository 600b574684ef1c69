using System.Runtime.InteropServices;
using Orvane;

namespace Reelbridge.App;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a quit at the end of the current frame, so the engine's shutdown
/// stops the ffmpeg children and deletes their pipe files; the runtime's default would end the process at
/// once and leave both behind. A second signal ends the process the default way, should the loop be stuck.
/// </summary>
internal sealed class TerminationSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations_;
    int received_;

    TerminationSignals()
    {
        registrations_ =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>Starts listening; dispose to give the signals back to the runtime.</summary>
    public static TerminationSignals Listen() => new();

    /// <summary>The shell's exit code for a signal: 128 plus its number.</summary>
    public static int ExitCodeOf(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received_) > 1) return;
        context.Cancel = true;
        Log.Warning($"{context.Signal} received: ending the run after this frame");
        Application.Quit(ExitCodeOf(context.Signal));
    }

    public void Dispose()
    {
        foreach (var registration in registrations_) registration.Dispose();
    }
}
