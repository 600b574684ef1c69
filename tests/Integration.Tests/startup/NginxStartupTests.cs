/*
 * Runs start-ups against a real nginx and reads its access log to prove which files each one
 * fetched. One test goes through four sessions in a fixed order, cold, warm, resumed and repacked,
 * and each relies on the cache the one before left in the same StartupWorld. Serve starts and
 * stops nginx through a script, RunSession plays one session to its result, and Requests parses
 * the log. The log only grows, so a session's own requests are found by skipping the count taken
 * before it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using AotDll;

namespace Integration.Tests.Startup;

/// <summary>The whole start-up against Debian's nginx serving the packed folder, as a static host or CDN would.</summary>
[Collection("Engine")]
public class NginxStartupTests
{
    /// <summary>
    /// Matches, for example, "GET /a.bundle HTTP/1.1" 206 100 "bytes=900-", where the quoted text
    /// after the byte count is the request's Range. Uploads are PUT requests and therefore do not
    /// match.
    /// </summary>
    private static readonly Regex accessLine_ = new("\"GET (?<path>\\S+) HTTP/[0-9.]+\" (?<status>\\d+) (?<bytes>\\d+) \"(?<range>[^\"]*)\"");

    [SkippableFact]
    public void Cold_warm_resumed_and_repacked_start_ups_against_nginx()
    {
        // Looked up before the world is built, so a machine without nginx skips the test with
        // nothing to clean up.
        var nginx = FindNginx();
        Skip.If(nginx is null, "nginx is not installed (./test's set-up installs Debian's nginx; here it could not)");
        // The world's own server stays off because nginx serves the world's root on that server's
        // port.
        using var world = new StartupWorld(startServer: false);
        var runDir = Path.Combine(world.Scratch, "nginx");
        Serve(world, runDir, start: true);
        try
        {
            var accessLog = Path.Combine(runDir, "access.log");

            // Cold: every "BaseRes" bundle and every hot-fix file, each fetched once, whole.
            RunSession(world);
            var cold = Requests(accessLog);
            var wanted = world.Manifest("DefaultPackage").Files.Where(f => f.Tags.Contains("BaseRes")).Concat(world.Manifest("HotFixPackage").Files).ToList();
            Assert.All(wanted, f => Assert.Single(cold, r => r.Path.EndsWith("/" + f.Name) && r.Status == 200));
            // Each wanted file was found once above, so equal counts mean that no other package
            // file was requested.
            Assert.Equal(wanted.Count, cold.Count(IsPackageFile));

            // The class's log went to nginx by PUT, into the uploads folder outside the served root.
            var uploads = Path.Combine(world.Scratch, "nginx-uploads");
            var first = Assert.Single(Directory.GetFiles(uploads));
            Assert.Contains("class over: score", File.ReadAllText(first));
            Assert.Contains("user-3", File.ReadAllText(first));

            // Warm: nothing but the version texts; the second upload is a file of its own with this session's log only.
            RunSession(world);
            Assert.DoesNotContain(Requests(accessLog).Skip(cold.Count), IsPackageFile);
            var second = Assert.Single(Directory.GetFiles(uploads), f => f != first);
            // One summary in each file shows that the second upload did not repeat the first
            // session and that the first file was not appended to.
            Assert.Single(Regex.Matches(File.ReadAllText(second), "class over: score"));
            Assert.Single(Regex.Matches(File.ReadAllText(first), "class over: score"));

            // A download broken at 90 % leaves its partial file; the next start-up asks nginx for the rest only.
            var module = world.FileOf("HotFixPackage", InitManagerNew.HotFixModuleLocation);
            var cacheRoot = Path.Combine(world.DataRoot, "PersistentData", "AssetCache", "HotFixPackage");
            var cached = Path.Combine(cacheRoot, "Files", module.Sha256);
            // Integer arithmetic: a module of 1000 bytes breaks at 900, so the partial file holds
            // bytes 0 to 899 and the resumed request must ask for "bytes=900-" and get 100 bytes.
            var brokenAt = module.Size * 9 / 10;
            // The partial file is cut from the good cached copy, so this has to run before that
            // copy is deleted.
            File.WriteAllBytes(Path.Combine(cacheRoot, "Temp", module.Sha256 + ".part"), File.ReadAllBytes(cached)[..(int)brokenAt]);
            // With the finished file still in place, the start-up would fetch nothing, as the warm
            // session showed.
            File.Delete(cached);
            var before = Requests(accessLog).Count;
            RunSession(world);
            var resumed = Assert.Single(Requests(accessLog).Skip(before), IsPackageFile);
            Assert.EndsWith("/" + module.Name, resumed.Path);
            // Status 206 with exactly the missing byte count proves that nginx sent the tail and
            // not the whole file again.
            Assert.Equal((206, $"bytes={brokenAt}-", module.Size - brokenAt), (resumed.Status, resumed.Range, resumed.Bytes));
            // The hash covers the old start and the new tail together, so a wrong join would show
            // here.
            Assert.Equal(module.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(cached))));

            // A repack with one changed asset: its bundle is the only file fetched.
            var content = Path.Combine(world.Scratch, "content");
            // The change is made in a copy, which leaves the world's own content folder as it was.
            StartupWorld.CopyFolder(world.ContentFolder, content);
            var config = Path.Combine(content, "DefaultPackage", "Assets", "GameRes", "BaseRes", "Config", "CommonCfg.json");
            // A trailing newline keeps the JSON valid but changes the bytes, which is enough to
            // give the asset a new bundle.
            File.AppendAllText(config, "\n");
            world.Republish(content);
            // Looked up after the repack, so that it describes the new bundle.
            var changed = world.FileOf("DefaultPackage", "Assets/GameRes/BaseRes/Config/CommonCfg.json");
            before = Requests(accessLog).Count;
            RunSession(world);
            var fetched = Requests(accessLog).Skip(before).Where(IsPackageFile).ToList();
            Assert.EndsWith("/" + changed.Name, Assert.Single(fetched).Path);
        }
        finally
        {
            // nginx is a process of its own and would outlive a failed assertion. It is stopped
            // before the world is disposed, while its folders still exist.
            Serve(world, runDir, start: false);
        }
    }

    private sealed record Request(string Path, int Status, long Bytes, string Range);

    /// <summary>
    /// Version texts and manifests are left out, since a warm start may still ask for them.
    /// </summary>
    private static bool IsPackageFile(Request r) => r.Path.EndsWith(".bundle") || r.Path.EndsWith(".rawfile");

    /// <summary>
    /// Reads the whole log afresh on each call and drops lines that do not match, such as the
    /// uploads.
    /// </summary>
    private static List<Request> Requests(string accessLog) =>
        File.ReadLines(accessLog).Select(l => accessLine_.Match(l)).Where(m => m.Success)
            .Select(m => new Request(m.Groups["path"].Value, int.Parse(m.Groups["status"].Value), long.Parse(m.Groups["bytes"].Value), m.Groups["range"].Value))
            .ToList();

    /// <summary>
    /// Each session gets a new host, as a restarted app would, while the world keeps the cache on
    /// disk. The log goes up by PUT, and an upload error in the log fails the session even if a
    /// result arrived.
    /// </summary>
    private static void RunSession(StartupWorld world)
    {
        using var host = world.StartHost();
        var (activity, launcher) = world.Launch(uploadMethod: Orvane.Platform.Android.LogUploadMethod.Put);
        Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
        Assert.DoesNotContain(host.Lines(Orvane.LogKind.Error), l => l.StartsWith("loganUpload", StringComparison.Ordinal));
    }

    private static void Serve(StartupWorld world, string runDir, bool start)
    {
        var script = Path.Combine(StartupWorld.RepoRoot, "tools", "nginx-serve.sh");
        var info = new ProcessStartInfo(script) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in start
            ? new[] { "--root", world.ServerRoot, "--port", world.Server.Port.ToString(), "--run-dir", runDir, "--uploads", Path.Combine(world.Scratch, "nginx-uploads") }
            : new[] { "--stop", "--run-dir", runDir })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        // Reading starts before the wait, so a long error text cannot fill its pipe and block the
        // script.
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "nginx-serve.sh did not end");
        Assert.True(process.ExitCode == 0, $"nginx-serve.sh failed: {errors.Result}");
    }

    /// <summary>
    /// Adds /usr/sbin because an ordinary user's PATH often lacks it; null means not found and
    /// makes the test skip.
    /// </summary>
    private static string? FindNginx() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin")
            .Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
}
