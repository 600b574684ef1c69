/*
 * Breaks one thing per test, on the server or in the cache, and checks that start-up recovers or
 * stops with the right message. Most tests share a path: damage something in a StartupWorld, start
 * the host, launch, wait for the error box, repair the server, click the box's button and run to
 * the result. The cache tests instead start twice on one world, with the damage done between the
 * two. Request counts are the main evidence, since they show what was retried, what was refused
 * before download and what came from the cache.
 */
using AotDll;
using Orvane;

namespace Integration.Tests.Startup;

/// <summary>
/// The tests drive engine state that is static, so they share the "Engine" collection, whose
/// classes xUnit does not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public class StartupFaultTests
{
    /// <summary>
    /// A constant because attribute arguments such as those of InlineData must be known at compile
    /// time.
    /// </summary>
    private const string SCENE_LOCATION = InitManagerNew.ContentScene;

    [Fact]
    public void A_file_failing_twice_lands_without_asking_the_user()
    {
        using var world = new StartupWorld();
        var scene = world.FileOf("DefaultPackage", SCENE_LOCATION);
        world.Server.Faults.FailTimes(scene.Name, 2);
        using var host = world.StartHost();
        var (activity, _) = world.Launch();

        Assert.True(StartupWorld.RunToResult(host, activity));
        // Two failed answers and the good third one.
        Assert.Equal(3, world.Server.RequestsOf(scene.Name));
        Assert.DoesNotContain(host.Messages, m => m.text.Contains("Failed to download"));
    }

    [Fact]
    public void A_corrupt_file_is_retried_never_cached_and_the_box_retries_after_the_fix()
    {
        using var world = new StartupWorld();
        var scene = world.FileOf("DefaultPackage", SCENE_LOCATION);
        // Unlike FailTimes, this fault lasts until Clear, so the automatic retries run out and the
        // box appears.
        world.Server.Faults.Corrupt(scene.Name);
        using var host = world.StartHost();
        var (activity, launcher) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to download file : ");
        Assert.NotNull(box);
        Assert.Equal("Failed to download file : " + scene.Name, box.Content);
        // The first attempt and three automatic retries. This is why two failures, as in the test
        // above, do not reach the user.
        Assert.Equal(4, world.Server.RequestsOf(scene.Name));
        // Cached files are named by their SHA-256, so a file of that exact name would mean the
        // corrupt content had been accepted.
        Assert.Empty(Directory.EnumerateFiles(world.DataRoot, scene.Sha256, SearchOption.AllDirectories));
        Assert.Equal("bridge and bus ready", launcher.Stage);

        // The fault has to go before the click, or the new round of downloads would fail like the
        // first.
        world.Server.Faults.Clear();
        box.Button.Click();
        Assert.True(StartupWorld.RunToResult(host, activity));
        // Four requests before the box and one after the click.
        Assert.Equal(5, world.Server.RequestsOf(scene.Name));
        // Files that had landed before the failure stay cached: the retry fetches none of them again.
        var config = world.FileOf("DefaultPackage", "Assets/GameRes/BaseRes/Config/CommonCfg.json");
        Assert.Equal(1, world.Server.RequestsOf(config.Name));
    }

    [Fact]
    public void With_the_server_down_a_box_waits_and_its_button_completes_the_patch_once_the_server_is_back()
    {
        using var world = new StartupWorld();
        // Stopped before the host starts, so that the version file, the first thing asked for,
        // already fails.
        world.Server.Stop();
        using var host = world.StartHost();
        var (activity, launcher) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to update static version");
        Assert.NotNull(box);
        Assert.Equal("Failed to update static version, please check the network status.", box.Content);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("DefaultPackage.version"));
        // Gives the app time to go on by itself; the missing result shows that it waits for the
        // click.
        host.Step(30);
        Assert.Null(activity.LastResult);

        world.Server.Start();
        box.Button.Click();
        Assert.True(StartupWorld.RunToResult(host, activity), $"launcher at \"{launcher.Stage}\"");
    }

    [Fact]
    public void A_tampered_manifest_is_refused_before_any_download()
    {
        using var world = new StartupWorld();
        var manifest = world.Manifest("DefaultPackage");
        var path = Path.Combine(world.PackageFolder("DefaultPackage"), $"DefaultPackage_{manifest.PackageVersion}.manifest");
        // Point the scene bundle at other content: same shape, signature no longer matches.
        File.WriteAllText(path, File.ReadAllText(path).Replace(manifest.Files[0].Sha256, new string('0', 64)));
        using var host = world.StartHost();
        world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to update patch manifest");
        Assert.NotNull(box);
        Assert.Equal("Failed to update patch manifest, please check the network status.\nthe manifest's signature does not verify / 资源清单的签名校验失败", box.Content);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("does not verify against the trusted key: refused"));
        // The signature is checked before the manifest's file list is used, so no package file has
        // been asked for.
        Assert.Equal(0, world.FileRequests());
    }

    [Fact]
    public void An_html_page_in_place_of_the_version_file_is_named_in_the_box()
    {
        using var world = new StartupWorld();
        // Imitates a login or error page that comes with status 200, which the status alone would
        // not give away.
        world.Server.Faults.HtmlPage("DefaultPackage.version");
        using var host = world.StartHost();
        var (activity, _) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to update static version");
        Assert.NotNull(box);
        Assert.Equal("Failed to update static version, please check the network status.\nthe server answered an HTML page / 服务器返回的是网页（HTML），不是资源文件", box.Content);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("DefaultPackage.version") && l.Contains("with an HTML page (HTTP 200)"));

        world.Server.Faults.Clear();
        box.Button.Click();
        Assert.True(StartupWorld.RunToResult(host, activity));
    }

    /// <summary>
    /// The first case keeps the JSON valid by moving the list to an unused name, the second makes a
    /// size negative, and the third lengthens a hash to 66 characters, two of them not hex. Each
    /// reason must appear in the warning.
    /// </summary>
    [Theory]
    [InlineData("\"Files\": [", "\"Files\": null, \"Unused\": [", "\"Files\" is missing or null")]
    [InlineData("\"Size\": ", "\"Size\": -", "is outside 0..1099511627776")]
    [InlineData("\"Sha256\": \"", "\"Sha256\": \"zz", "is not 64 hex digits")]
    public void A_correctly_signed_manifest_with_unusable_fields_shows_the_manifest_box_and_the_app_lives(string find, string replace, string reason)
    {
        using var world = new StartupWorld();
        // The regex overload can limit the replacement to the first match, where string.Replace
        // would change each file's entry. Escape makes characters such as "[" literal.
        world.RepublishManifest("DefaultPackage", text => new System.Text.RegularExpressions.Regex(System.Text.RegularExpressions.Regex.Escape(find)).Replace(text, replace, 1));
        using var host = world.StartHost();
        var (activity, _) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to update patch manifest");
        Assert.NotNull(box);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("The manifest is unusable: ") && l.Contains(reason));
        // The signature is valid here, so it is the check of the fields that must stop the
        // start-up before any download.
        Assert.Equal(0, world.FileRequests());

        // Fixed on the server: the box's retry completes the start-up.
        world.Republish();
        box.Button.Click();
        Assert.True(StartupWorld.RunToResult(host, activity));
    }

    [Fact]
    public void A_tampered_module_on_the_server_is_refused()
    {
        using var world = new StartupWorld();
        var module = world.FileOf("HotFixPackage", InitManagerNew.HotFixModuleLocation);
        var served = Path.Combine(world.PackageFolder("HotFixPackage"), module.Name);
        var tampered = File.ReadAllBytes(served);
        // XOR with a non-zero value is certain to change the byte while the length stays the same,
        // so only the hash can tell. The manifest is left alone and still lists the right hash.
        tampered[tampered.Length / 2] ^= 0x5A;
        File.WriteAllBytes(served, tampered);

        using var host = world.StartHost();
        var (_, launcher) = world.Launch();
        var box = StartupWorld.WaitForBox(host, "Failed to download file : ");
        Assert.NotNull(box);
        Assert.Equal("Failed to download file : " + module.Name, box.Content);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("SHA-256 mismatch for " + module.Name));
        // The base package had already been patched; start-up stops at the hot-fix package, before
        // the altered module could be used.
        Assert.Equal("base package patched", launcher.Stage);
    }

    /// <summary>
    /// Covers a module, a metadata file and a scene bundle. The flag decides whether the file's
    /// modification time betrays the change or only its content does.
    /// </summary>
    [Theory]
    [InlineData("HotFixPackage", InitManagerNew.HotFixModuleLocation, false)]
    [InlineData("HotFixPackage", InitManagerNew.HotFixModuleLocation, true)]
    [InlineData("HotFixPackage", InitManagerNew.MetadataLocationPrefix + "System.Linq.dll.bytes", true)]
    [InlineData("DefaultPackage", SCENE_LOCATION, true)]
    public void A_cached_file_corrupted_in_place_is_evicted_and_fetched_again_alone(string package, string location, bool keepModificationTime)
    {
        using var world = new StartupWorld();
        var file = world.FileOf(package, location);
        // The first start fills the cache, and its host is disposed before the file is altered, so
        // that the second start has to read from disk.
        using (var host = world.StartHost())
        {
            var (activity, _) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity));
        }
        // Same size, other bytes; with the old modification time only the check at load can notice.
        var cached = Directory.EnumerateFiles(world.DataRoot, file.Sha256, SearchOption.AllDirectories).Single(p => p.Contains("Files"));
        // Taken before the write below, which sets a new modification time.
        var written = File.GetLastWriteTimeUtc(cached);
        var bytes = File.ReadAllBytes(cached);
        bytes[bytes.Length / 3] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);
        if (keepModificationTime)
        {
            File.SetLastWriteTimeUtc(cached, written);
        }
        var requestsBefore = world.FileRequests();

        using (var host = world.StartHost())
        {
            var (activity, launcher) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
            // One more request in total, so the other cached files were kept.
            Assert.Equal(requestsBefore + 1, world.FileRequests());
            Assert.Equal(2, world.Server.RequestsOf(file.Name));
            // The warning is expected only when the time was restored; with a new time the test
            // asks just for the fresh download.
            if (keepModificationTime)
            {
                Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains($"{package}: a cached file failed its check and was evicted"));
            }
        }
        // The cache path comes from the hash, so the fetched file lands at the same path and can
        // be checked there.
        Assert.Equal(file.Sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(cached))));
    }

    [Fact]
    public void A_cached_file_replaced_by_a_folder_is_removed_and_fetched_again()
    {
        using var world = new StartupWorld();
        var file = world.FileOf("DefaultPackage", SCENE_LOCATION);
        using (var host = world.StartHost())
        {
            var (activity, _) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity));
        }
        var cached = Directory.EnumerateFiles(world.DataRoot, file.Sha256, SearchOption.AllDirectories).Single(p => p.Contains("Files"));
        File.Delete(cached);
        // The folder has content, so neither deleting it as a file nor a non-recursive folder
        // delete would clear the way.
        Directory.CreateDirectory(Path.Combine(cached, "inside"));
        File.WriteAllText(Path.Combine(cached, "inside", "x.txt"), "not the bundle");

        // The first start must repair the cache, and the second must find it good.
        for (var start = 0; start < 2; start++)
        {
            using var host = world.StartHost();
            var (activity, launcher) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity), $"start {start}: no result; launcher at \"{launcher.Stage}\"");
        }
        // One request from the start that filled the cache and one from the repair; a third would
        // mean the repaired file was not accepted.
        Assert.Equal(2, world.Server.RequestsOf(file.Name));
        Assert.Equal(file.Sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(cached))));
    }
}
