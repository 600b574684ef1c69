/*
 * Checks how the app behaves when its storage is full or read-only, using small tmpfs mounts as
 * the failing disks. The cache theory runs a host inside the test process, so it can strike at a
 * chosen moment and inspect the message box; the other tests run the built app as a child process
 * and check its exit code and output. In each test the disk is mounted first, prepared while still
 * writable, and only then filled or remounted. Where mounting is not possible, the tests are
 * skipped with the reason.
 */
using System.Security.Cryptography;
using AotDll;
using Integration.Tests.Startup;
using Orvane;

namespace Integration.Tests.Faults;

/// <summary>
/// Shares the xUnit collection of the other engine tests, whose classes do not run in parallel with
/// one another; the host works on process-wide state.
/// </summary>
[Collection("Engine")]
public class DiskFaultTests
{
    /// <summary>
    /// The moment and kind of the failure. Cold means that the cache is still empty when the disk
    /// turns read-only; warm means that a completed session has filled it before.
    /// </summary>
    public enum Fault
    {
        FullBeforeStart,
        /// <summary>
        /// The disk has room at the start and is filled when the first manifest file appears, so
        /// the failure falls on the downloads and not on the manifest.
        /// </summary>
        FullOnceTheManifestIsSaved,
        ReadOnlyCold,
        ReadOnlyWarm,
    }

    /// <summary>
    /// {cache} stands for the mount folder, which is known only once the test runs; the test
    /// replaces it in both cause texts before comparing. The box text is what WaitForBox looks for,
    /// and the last column must be the end of the box's content.
    /// </summary>
    public static TheoryData<Fault, string?, string, string> CacheFaults => new()
    {
        // fault of the cache's disk, box expected (null: the session completes), cause in the warning line, cause line of the box
        { Fault.FullBeforeStart, "Failed to update patch manifest", "could not be saved in {cache}/DefaultPackage/Manifests: No space left on device",
            "\nno space left on device in {cache}/DefaultPackage/Manifests / 设备存储空间不足：{cache}/DefaultPackage/Manifests" },
        { Fault.FullOnceTheManifestIsSaved, "Failed to download file : ", "No space left on device : '{cache}/DefaultPackage/Temp/",
            "\nno space left on device in {cache}/DefaultPackage/Temp / 设备存储空间不足：{cache}/DefaultPackage/Temp" },
        { Fault.ReadOnlyCold, "Failed to initialize package !", "the cache of DefaultPackage cannot be opened: Read-only file system : '{cache}/DefaultPackage",
            "\nthe folder {cache} is read-only / 文件夹只读：{cache}" },
        { Fault.ReadOnlyWarm, null, "", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(CacheFaults))]
    public void A_full_or_read_only_cache_shows_a_box_naming_the_folder_and_the_cause(Fault fault, string? box, string cause, string boxCause)
    {
        // Disposal runs in reverse order: the host ends first, then the disk is unmounted, then
        // the world goes.
        using var world = new StartupWorld();
        var cacheRoot = Path.Combine(world.DataRoot, "PersistentData", "AssetCache");
        // Room for the whole cache (the metadata images are large) unless the test fills the disk anyway.
        using var disk = ScratchDisk.TryMount(cacheRoot, fault is Fault.ReadOnlyWarm ? 256 * 1024 : 1024, out var whyNot);
        Skip.If(disk is null, whyNot);
        // The first host lives only inside this block, so it is disposed before the remount below;
        // Linux refuses a read-only remount while a file on the mount is open for writing.
        if (fault == Fault.ReadOnlyWarm)
        {
            using var cold = world.StartHost();
            var (coldActivity, _) = world.Launch();
            Assert.True(StartupWorld.RunToResult(cold, coldActivity));
        }
        if (fault == Fault.FullBeforeStart)
        {
            disk.Fill();
        }
        if (fault is Fault.ReadOnlyCold or Fault.ReadOnlyWarm)
        {
            disk.MakeReadOnly();
        }
        // Taken after the warming session, so the later comparison covers the second session
        // alone.
        var requests = world.FileRequests();

        using var host = world.StartHost();
        var (activity, launcher) = world.Launch();
        if (fault == Fault.FullOnceTheManifestIsSaved)
        {
            var manifests = Path.Combine(cacheRoot, "DefaultPackage", "Manifests");
            // Steps the host until a manifest file exists, for at most 30 s, and fills the disk
            // straight after; filling earlier would produce the manifest error instead.
            Assert.True(host.RunUntil(() => Directory.Exists(manifests) && Directory.EnumerateFiles(manifests, "*.manifest").Any(), 30));
            disk.Fill();
        }

        if (box is null)
        {
            Assert.True(StartupWorld.RunToResult(host, activity),
                $"no result; launcher at \"{launcher.Stage}\": {string.Join(" | ", host.Lines(LogKind.Warning).Concat(host.Lines(LogKind.Error)))}");
            // An unchanged value shows that the session was served from the read-only cache
            // without asking the server for files.
            Assert.Equal(requests, world.FileRequests());
            return;
        }
        var shown = StartupWorld.WaitForBox(host, box);
        Assert.NotNull(shown);
        var expected = cause.Replace("{cache}", cacheRoot);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains(expected));
        Assert.EndsWith(boxCause.Replace("{cache}", cacheRoot), shown.Content);
        host.Step(10); // the app lives on at the box
        Assert.Null(activity.LastResult);
        // Nothing partial or unchecked ever sits among the cached files.
        foreach (var cached in Directory.EnumerateFiles(cacheRoot, "*", SearchOption.AllDirectories).Where(p => Path.GetFileName(Path.GetDirectoryName(p)) == "Files"))
        {
            // A file in a Files folder is named by the lower-case SHA-256 of its content, so a
            // truncated download left there would not match its own name.
            Assert.Equal(Path.GetFileName(cached), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));
        }
    }

    [SkippableFact]
    public void A_result_file_on_a_full_disk_still_prints_player_exit_and_ends_the_process_with_an_error()
    {
        using var world = new StartupWorld();
        using var disk = ScratchDisk.TryMount(Path.Combine(world.Scratch, "results"), 64, out var whyNot);
        Skip.If(disk is null, whyNot);
        disk.Fill();
        // The result goes to the full disk while the data root stays on an ordinary one, so the
        // result file is what fails.
        var resultFile = Path.Combine(disk.Path, "r.json");

        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-root", world.DataRoot, "--play-params", StartupWorld.PLAY_PARAMS,
            "--quit-on-exit", "--result-file", resultFile);

        Assert.True(run.Ended, "the app did not end");
        Assert.True(run.Output.Contains("playerExit {\"recordId\":"), run.Output + run.Errors);
        Assert.Contains($"the play result could not be written to {resultFile} (folder {disk.Path}): No space left on device", run.Errors);
        Assert.Equal(1, run.ExitCode);
        // The trailing wildcard also catches a partial or temporary file beside the result; the
        // .filler file that fills the disk does not match.
        Assert.Empty(Directory.EnumerateFiles(disk.Path, "r.json*"));
    }

    [SkippableFact]
    public void A_read_only_data_root_gives_clear_lines_instead_of_a_stack_dump()
    {
        using var world = new StartupWorld();
        var root = Path.Combine(world.Scratch, "readonly-root");
        using var disk = ScratchDisk.TryMount(root, 1024, out var whyNot);
        Skip.If(disk is null, whyNot);
        StartupWorld.CopyFolder(Path.Combine(world.DataRoot, "StreamingAssets"), Path.Combine(root, "StreamingAssets"), skipLinks: true);
        // These folders must exist before the remount. Without them the app would stop at creating
        // them, which is the separate case at the end of this test.
        Directory.CreateDirectory(Path.Combine(root, "PersistentData"));
        Directory.CreateDirectory(Path.Combine(root, "TemporaryCache"));
        disk.MakeReadOnly();

        var run = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-root", root, "--play-params", StartupWorld.PLAY_PARAMS, "--seconds", "4");

        Assert.True(run.Ended, "the app did not end");
        Assert.Equal(4, run.ExitCode); // the time ran out before the start-up reached the content scene
        Assert.Contains($"the log file {root}/PersistentData/Player.log cannot be written (folder {root}/PersistentData): Read-only file system", run.Errors);
        Assert.Contains($"the cache of DefaultPackage cannot be opened: Read-only file system : '{root}/PersistentData/AssetCache", run.Errors);
        Assert.DoesNotContain("Unhandled exception", run.Errors);

        // Without its folders a read-only root cannot even start: one line and exit code 1.
        var bare = Path.Combine(world.Scratch, "bare-root");
        using var bareDisk = ScratchDisk.TryMount(bare, 64, out _);
        bareDisk!.MakeReadOnly();
        var refused = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-root", bare, "--seconds", "1");
        Assert.True(refused.Ended);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains($"error: the data folders under {bare} cannot be created: Read-only file system", refused.Errors);
    }

    [SkippableFact]
    public void A_read_only_data_root_with_a_warm_cache_still_ends_the_session_with_its_result()
    {
        using var world = new StartupWorld();
        var root = Path.Combine(world.Scratch, "warm-root");
        using var disk = ScratchDisk.TryMount(root, 256 * 1024, out var whyNot);
        Skip.If(disk is null, whyNot);
        StartupWorld.CopyFolder(Path.Combine(world.DataRoot, "StreamingAssets"), Path.Combine(root, "StreamingAssets"));
        // Fills the cache on the disk while it is still writable. It has to succeed, or the second
        // run would be testing a cold cache.
        var warm = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-root", root, "--play-params", StartupWorld.PLAY_PARAMS);
        Assert.True(warm.Ended && warm.ExitCode == 0, $"the warming run: exit {warm.ExitCode}\n{warm.Errors}");
        disk.MakeReadOnly();
        // Lies beside the mounted root, not in it, so the result can still be written when the
        // data root is read-only.
        var resultFile = Path.Combine(world.Scratch, "r.json");

        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-root", root, "--play-params", StartupWorld.PLAY_PARAMS, "--result-file", resultFile);

        Assert.True(run.Ended, "the app did not end\n" + run.Errors);
        Assert.True(run.Output.Contains("playerExit {\"recordId\":"), run.Output + run.Errors);
        Assert.True(File.Exists(resultFile));
        Assert.Contains($"the log store {root}/PersistentData/logan/logan.log could not be written: Read-only file system", run.Errors);
        // The result is printed and saved, yet the exit code is 1: a run that delivers its result
        // on a read-only root does not count as a success.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        // The pipes cannot be made there: the players fail at once, and nothing waits out a start limit for them.
        Assert.Contains($"class: the dance video \"{Motion.Sender.ClassClip.CLIP_NAME}\" cannot play", run.Errors);
        // The 90 s limit of the run would not reveal a 15 s wait, so the absence of the time-out
        // message is checked instead.
        Assert.DoesNotContain("within 15 s", run.Errors);
    }
}
