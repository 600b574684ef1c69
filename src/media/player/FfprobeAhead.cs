using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Player;

/// <summary>
/// A probe started before a player asks for it. An app that knows at start-up which file its first scene plays
/// starts ffprobe on it first, so the probe runs while the window and the GL context are made (on a software GL
/// both take a few hundred milliseconds); the Unix player back-end's probe of the same path then takes that
/// ffprobe instead of starting its own, and the run goes on as usual. The child is started on a pool thread, so
/// the caller goes straight on. One at a time; kept across an engine start, like the settings an app makes
/// before it. Main thread.
/// </summary>
public static class FfprobeAhead
{
    // Starting the child takes a few milliseconds; by the time a player probes, it has long been started.
    const int TAKE_WAIT_MS = 1000;

    static string? path_;
    static Task<FfprobeProcess?>? starting_;

    /// <summary>
    /// Starts ffprobe on a file, in place of one started earlier and not taken; nothing when the file does not exist
    /// (yet) or the media family is not the Unix one, whose back-end alone takes it.
    /// </summary>
    public static void Start(string path)
    {
        Drop();
        // A missing file is made or found later; its probe would only report the failure.
        if (MediaBackendSettings.Target != MediaBackendTarget.Unix || !File.Exists(path)) return;
        path_ = path;
        starting_ = Task.Run(() => StartChild(path));
    }

    /// <summary>True while a probe started ahead waits to be taken.</summary>
    public static bool IsWaiting => starting_ is not null;

    /// <summary>The probe started ahead on exactly that path (it is handed over), or null.</summary>
    internal static FfprobeProcess? Take(string path)
    {
        if (starting_ is not { } starting || path_ != path) return null;
        starting_ = null;
        path_ = null;
        if (starting.Wait(TAKE_WAIT_MS)) return starting.Result;
        Orvane.Log.Warning($"ffprobe started ahead on \"{path}\" was not running within {TAKE_WAIT_MS} ms; the player probes on its own");
        _ = starting.ContinueWith(t => End(t.Result), TaskScheduler.Default);
        return null;
    }

    /// <summary>Ends a probe nobody took (the app calls it when it shuts down).</summary>
    public static void Drop()
    {
        if (starting_ is not { } starting) return;
        starting_ = null;
        path_ = null;
        if (starting.Wait(TAKE_WAIT_MS)) End(starting.Result);
        else _ = starting.ContinueWith(t => End(t.Result), TaskScheduler.Default);
    }

    // Pool thread: nothing escapes it; a failed start is the player's own probe's to report.
    static FfprobeProcess? StartChild(string path)
    {
        try
        {
            return FfprobeProcess.Start(path);
        }
        catch (ChildProcessStartException)
        {
            return null;
        }
    }

    static void End(FfprobeProcess? probe)
    {
        if (probe is null) return;
        probe.Kill();
        probe.Close();
    }
}
