using AotDll;
using Orvane;

namespace Integration.Tests.Startup;

[Collection("Engine")]
public class StartupFaultTests
{
    private const string SceneLocation = InitManagerNew.ContentScene;

    [Fact]
    public void A_file_failing_twice_lands_without_asking_the_user()
    {
        using var world = new StartupWorld();
        var scene = world.FileOf("DefaultPackage", SceneLocation);
        world.Server.Faults.FailTimes(scene.Name, 2);
        using var host = world.StartHost();
        var (activity, _) = world.Launch();

        Assert.True(StartupWorld.RunToResult(host, activity));
        Assert.Equal(3, world.Server.RequestsOf(scene.Name));
        Assert.DoesNotContain(host.Messages, m => m.text.Contains("Failed to download"));
    }

    [Fact]
    public void A_corrupt_file_is_retried_never_cached_and_the_box_retries_after_the_fix()
    {
        using var world = new StartupWorld();
        var scene = world.FileOf("DefaultPackage", SceneLocation);
        world.Server.Faults.Corrupt(scene.Name);
        using var host = world.StartHost();
        var (activity, launcher) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to download file : ");
        Assert.NotNull(box);
        Assert.Equal("Failed to download file : " + scene.Name, box.Content);
        Assert.Equal(4, world.Server.RequestsOf(scene.Name));
        Assert.Empty(Directory.EnumerateFiles(world.DataRoot, scene.Sha256, SearchOption.AllDirectories));
        Assert.Equal("bridge and bus ready", launcher.Stage);

        world.Server.Faults.Clear();
        box.Button.Click();
        Assert.True(StartupWorld.RunToResult(host, activity));
        Assert.Equal(5, world.Server.RequestsOf(scene.Name));
        // Files that had landed before the failure stay cached: the retry fetches none of them again.
        var config = world.FileOf("DefaultPackage", "Assets/GameRes/BaseRes/Config/CommonCfg.json");
        Assert.Equal(1, world.Server.RequestsOf(config.Name));
    }

    [Fact]
    public void With_the_server_down_a_box_waits_and_its_button_completes_the_patch_once_the_server_is_back()
    {
        using var world = new StartupWorld();
        world.Server.Stop();
        using var host = world.StartHost();
        var (activity, launcher) = world.Launch();

        var box = StartupWorld.WaitForBox(host, "Failed to update static version");
        Assert.NotNull(box);
        Assert.Equal("Failed to update static version, please check the network status.", box.Content);
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("DefaultPackage.version"));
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
        Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("does not verify against the trusted key: refused"));
        Assert.Equal(0, world.FileRequests());
    }

    [Fact]
    public void A_tampered_module_on_the_server_or_in_the_cache_is_refused()
    {
        using var world = new StartupWorld();
        var module = world.FileOf("HotFixPackage", InitManagerNew.HotFixModuleLocation);
        var served = Path.Combine(world.PackageFolder("HotFixPackage"), module.Name);
        var original = File.ReadAllBytes(served);
        var tampered = (byte[])original.Clone();
        tampered[tampered.Length / 2] ^= 0x5A;
        File.WriteAllBytes(served, tampered);

        using (var host = world.StartHost())
        {
            var (_, launcher) = world.Launch();
            var box = StartupWorld.WaitForBox(host, "Failed to download file : ");
            Assert.NotNull(box);
            Assert.Equal("Failed to download file : " + module.Name, box.Content);
            Assert.Contains(host.Lines(LogKind.Warning), l => l.Contains("SHA-256 mismatch for " + module.Name));
            Assert.Equal("base package patched", launcher.Stage);
        }

        // A good download, then the cached copy is changed behind the app's back.
        File.WriteAllBytes(served, original);
        using (var host = world.StartHost())
        {
            var (activity, _) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity));
        }
        var cached = Directory.EnumerateFiles(world.DataRoot, module.Sha256, SearchOption.AllDirectories).Single();
        File.WriteAllBytes(cached, tampered);
        using (var host = world.StartHost())
        {
            var (activity, launcher) = world.Launch();
            Assert.True(host.RunUntil(() => host.Logged("was refused"), 60));
            Assert.Contains(host.Lines(LogKind.Error), l => l.Contains(module.Name + " does not match its manifest entry") && l.Contains("refused"));
            host.Step(60);
            Assert.Equal("base package patched", launcher.Stage);
            Assert.Null(activity.LastResult);
        }
    }
}
