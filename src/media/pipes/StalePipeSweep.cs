using Orvane;
using Orvane.Platform.Native;

namespace Reelbridge.Pipes;

/// <summary>
/// Removes the pipe files that runs killed before their clean-up left in a temporary-cache folder, and only
/// those: each app process registers itself there while it runs (an owner file it holds locked), and a
/// "Reelbridge_" FIFO is swept only when no running owner had started before the FIFO was last touched, so
/// a pipe that a live run may own is always kept. Unix only; a folder that cannot be read is left as it is.
/// </summary>
public static class StalePipeSweep
{
    /// <summary>The folder of owner files inside the temporary-cache folder.</summary>
    public const string OWNERS_FOLDER = ".Reelbridge_owners";

    // Mtimes of files made a moment apart can compare either way on coarse clocks; a pipe this close to an
    // owner's start is taken as possibly that owner's.
    const double CLOCK_SLACK_SECONDS = 2;

    static FileStream? owner_;

    /// <summary>
    /// Registers this process as an owner of pipes in <paramref name="folder"/> (for as long as it runs) and
    /// deletes the stale pipe files there; returns how many were deleted.
    /// </summary>
    public static int Run(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return 0;
        try
        {
            var owners = Path.Combine(folder, OWNERS_FOLDER);
            var liveStarts = LiveOwnerStarts(owners);
            Register(owners);
            var swept = 0;
            foreach (var path in Directory.EnumerateFileSystemEntries(folder, PipeNames.PREFIX + "*"))
            {
                if (!Libc.IsFifo(path)) continue; // the copy folder and the runner files are not pipes
                var touched = File.GetLastWriteTimeUtc(path);
                if (liveStarts.Any(start => start <= touched.AddSeconds(CLOCK_SLACK_SECONDS))) continue;
                File.Delete(path);
                swept++;
            }
            if (swept > 0) Log.Info($"removed {swept} pipe file(s) left in {folder} by runs that ended without their clean-up");
            return swept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the stale pipe files in {folder} could not be swept: {e.Message}");
            return 0;
        }
    }

    // The start times of the owners still running; the files of owners that are gone are removed.
    static List<DateTime> LiveOwnerStarts(string owners)
    {
        var starts = new List<DateTime>();
        if (!Directory.Exists(owners)) return starts;
        foreach (var file in Directory.EnumerateFiles(owners))
        {
            if (owner_ is not null && file == owner_.Name) continue;
            try
            {
                // A running owner holds its file locked: opening it exclusively fails.
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
            }
            catch (IOException)
            {
                starts.Add(File.GetLastWriteTimeUtc(file));
            }
        }
        return starts;
    }

    static void Register(string owners)
    {
        if (owner_ is not null) return;
        Directory.CreateDirectory(owners);
        // Held open and locked until the process ends; the system drops the lock with the process.
        var path = Path.Combine(owners, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        owner_ = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        var owner = owner_;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            owner.Dispose();
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unlocked now: the next run's sweep removes it.
            }
        };
    }
}
