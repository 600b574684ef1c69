using Integration.Tests.Faults;
using Orvane.Platform.Native;

namespace Integration.Tests.App;

/// <summary>Pipe files left in the temporary-cache folder by a killed run are swept at the next start; a live run's are not.</summary>
public sealed class StalePipeSweepTests : IDisposable
{
    readonly DirectoryInfo root_ = Directory.CreateTempSubdirectory("reelbridge-sweep-");

    string Cache => Path.Combine(root_.FullName, "TemporaryCache");

    string Fifo(string name)
    {
        var path = Path.Combine(Cache, name);
        Libc.Mkfifo(path, 0x180);
        return path;
    }

    [Fact]
    public void Only_the_pipe_files_no_running_owner_may_hold_are_removed()
    {
        Directory.CreateDirectory(Cache);
        var owners = Path.Combine(Cache, ".Reelbridge_owners");
        Directory.CreateDirectory(owners);
        // A run that is gone: its owner file is left unlocked, its pipe files too.
        File.WriteAllText(Path.Combine(owners, "2147480000"), "");
        var stale = Fifo("Reelbridge_00000000-0000-0000-0000-00000000dead");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-10));
        // A run still going (this test holds its lock), which started before its pipe was made.
        var liveOwner = Path.Combine(owners, "2147480001");
        using var live = new FileStream(liveOwner, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        File.SetLastWriteTimeUtc(liveOwner, DateTime.UtcNow.AddMinutes(-5));
        var liveFifo = Fifo("Reelbridge_00000000-0000-0000-0000-0000000a11fe");
        // Not pipes: the copy folder and an ordinary file with the prefix.
        var copyFolder = Directory.CreateDirectory(Path.Combine(Cache, "Reelbridge_temp")).FullName;
        var plainFile = Path.Combine(Cache, "Reelbridge_notes.txt");
        File.WriteAllText(plainFile, "kept");

        var run = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-root", root_.FullName, "--demo", "engine", "--frames", "5");

        Assert.True(run.Ended && run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.False(File.Exists(stale), "the pipe of the run that is gone was kept");
        Assert.True(Libc.IsFifo(liveFifo), "the pipe a running owner may hold was removed");
        Assert.True(Directory.Exists(copyFolder));
        Assert.True(File.Exists(plainFile));
        Assert.Contains($"removed 1 pipe file(s) left in {Cache} by runs that ended without their clean-up", run.Errors);
        // the gone owner's file went with its pipes; the app's own went at its exit; the live one stays
        Assert.Equal([liveOwner], Directory.GetFiles(owners));
    }

    public void Dispose() => root_.Delete(recursive: true);
}
