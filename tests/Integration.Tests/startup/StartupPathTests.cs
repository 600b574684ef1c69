/*
 * Follows start-up when nothing goes wrong: cold and warm starts, patching a package a second
 * time, and the moves between scenes afterwards. Each test launches in a StartupWorld and runs to
 * the first result, which leaves the packages initialised and the empty scene active. From there
 * the tests drive AssetSystem and SceneManager directly and step the host until the expected scene
 * or state appears. Proof comes from server request counts, log messages and the result last sent
 * to the activity.
 */
using System.Text.Json;
using AotDll;
using Orvane;
using Orvane.Platform.Assets;

namespace Integration.Tests.Startup;

/// <summary>
/// AssetSystem and SceneManager are static and hold state for the whole process, so these tests
/// must not run beside the other classes of the "Engine" collection.
/// </summary>
[Collection("Engine")]
public class StartupPathTests
{
    [Fact]
    public void Cold_start_downloads_and_verifies_everything_warm_start_downloads_nothing()
    {
        using var world = new StartupWorld();
        var baseFiles = world.Manifest("DefaultPackage").Files;
        var hotFixFiles = world.Manifest("HotFixPackage").Files;

        // The block disposes the host before the warm start below, while the world keeps the
        // downloaded files on disk.
        using (var host = world.StartHost())
        {
            var (activity, launcher) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");

            using var result = JsonDocument.Parse(activity.LastResult!);
            // Compares names and order, so an added or renamed property fails the test as well.
            Assert.Equal(["recordId", "trainingType"], result.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("dance", result.RootElement.GetProperty("trainingType").GetString());
            Assert.StartsWith("rec-", result.RootElement.GetProperty("recordId").GetString());
            // Sending the result belongs to the exit, which ends in the empty scene.
            Assert.Equal("EmptyScene", SceneManager.ActiveScene.Name);

            // Only the "BaseRes" bundles of the base package, and every hot-fix file, each fetched once.
            foreach (var file in baseFiles)
            {
                // Files without the tag must not be requested at all, so a start-up that fetched
                // the whole package would fail here.
                Assert.Equal(file.Tags.Contains("BaseRes") ? 1 : 0, world.Server.RequestsOf(file.Name));
            }
            Assert.All(hotFixFiles, f => Assert.Equal(1, world.Server.RequestsOf(f.Name)));

            // Twelve hand-overs, in list order, all accepted.
            var lines = host.Messages.Select(m => m.text).Where(t => t.StartsWith("LoadMetadataForAOTAssembly:")).ToArray();
            // Compared as a sequence: a missing, repeated, reordered or refused assembly breaks
            // the match.
            Assert.Equal(InitManagerNew.AOTMetaAssemblyFiles.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:OK"), lines);
            Assert.True(host.Logged("资源系统运行模式:HostPlayMode"));
            Assert.True(host.Logged("OriginalScene: user user-3 | training type dance | environment test"));
            Assert.False(host.Logged("Not found any download files !"));
        }

        var coldRequests = world.FileRequests();
        using (var host = world.StartHost())
        {
            var (activity, _) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity));
            Assert.Equal(coldRequests, world.FileRequests());
            // One message for each of the two packages, base and hot-fix.
            Assert.Equal(2, host.Messages.Count(m => m.text == "Not found any download files !"));
        }
    }

    [Fact]
    public void Patching_an_initialised_package_again_skips_initialisation_and_the_empty_scene_returns_to_content()
    {
        using var world = new StartupWorld();
        using var host = world.StartHost();
        var (activity, _) = world.Launch();
        Assert.True(StartupWorld.RunToResult(host, activity));
        var version = world.Manifest("DefaultPackage").PackageVersion;
        // Start-up has already asked for the version, so the second patch is measured against this
        // count.
        var versionRequests = world.Server.RequestsOf("DefaultPackage.version");

        var again = new PatchOperation("DefaultPackage", nameof(EBuildPipeline.BundleBuildPipeline), EPlayMode.HostPlayMode, ["BaseRes"]);
        AssetSystem.StartOperation(again);
        // Read straight after the start, without a host step: the operation has already passed
        // initialisation and waits on the version.
        Assert.Equal(nameof(FsmUpdatePackageVersion), again.CurrentStateName);
        Assert.True(host.RunUntil(() => again.IsDone, 30));
        Assert.Equal(EOperationStatus.Succeed, again.Status);
        // Skipping initialisation does not skip the version check, which still goes to the server
        // once.
        Assert.Equal(versionRequests + 1, world.Server.RequestsOf("DefaultPackage.version"));
        Assert.Contains("Init resource package version : " + version, host.Messages.Select(m => m.text));

        // Loading "EmptyScene" without an exit under way goes back to the content scene and sends nothing.
        var sent = activity.LastResult;
        SceneManager.LoadScene(StartScene.EmptySceneName);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "OriginalScene", 10));
        // Compares references, so even a second result with equal text would be noticed.
        Assert.Same(sent, activity.LastResult);

        // The content scene's button ends the session at once (well before its own time-out).
        SceneObject.Find("btn_end")!.GetComponent<Button>()!.Click();
        host.Step(70);
        // A different string object means that the click sent a new result.
        Assert.NotSame(sent, activity.LastResult);
        Assert.Equal("EmptyScene", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Rotation_change_scene_turns_to_portrait_unloads_the_base_package_and_returns_to_content()
    {
        using var world = new StartupWorld();
        using var host = world.StartHost();
        var (activity, _) = world.Launch();
        Assert.True(StartupWorld.RunToResult(host, activity));
        var basePackage = AssetSystem.GetPackage("DefaultPackage");
        Assert.Equal(0, basePackage.LoadedBundleCount); // the exit unloaded it
        // Loads a bundle on purpose, since the exit left none; without it the later count of 0
        // would prove nothing.
        basePackage.LoadBundleOf(InitManagerNew.ContentScene);
        Assert.Equal(1, basePackage.LoadedBundleCount);

        // Registers the scene by name with a factory, so LoadScene can build it without a bundle.
        SceneManager.RegisterBuiltIn("RotationChange", () => new SceneObject("RotationChange").AddComponent<RotationChangeScene>());
        SceneManager.LoadScene("RotationChange");
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "RotationChange", 5));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // Checked while the rotation scene is still active, before the return to content can load
        // bundles again.
        Assert.Equal(0, basePackage.LoadedBundleCount);

        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "OriginalScene", 10));
        Assert.True(host.Logged("orientation Portrait"));

        // The menu is laid out upright, not the landscape layout shrunk: its texts keep a readable size on the screen.
        host.Step(2);
        // Single also checks that no second canvas is left over from the scene before.
        var menu = SceneObject.FindComponents<CanvasScaler>().Single();
        var scale = menu.ScaleFor(Screen.Width, Screen.Height);
        foreach (var name in new[] { "txt_title", "txt_session", "txt_countdown" })
        {
            var text = menu.Transform.FindDeep(name)!.SceneObject.GetComponent<Text>()!;
            // Font size times canvas scale gives the height on screen: 40 at a scale of 0.5 is 20
            // px and passes, 30 gives 15 px and fails.
            Assert.True(text.FontSize * scale >= 16, $"{name} shows {text.FontSize * scale:0.#} px high on a {Screen.Width}x{Screen.Height} screen");
        }
        var start = menu.Transform.FindDeep("btn_start")!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        var end = menu.Transform.FindDeep("btn_end")!.SceneObject.GetComponent<UIRect>()!.ScreenRect;
        // If btn_start spans 100 to 160 in Y, btn_end must begin at 160 or beyond; buttons side by
        // side would fail.
        Assert.True(end.Y >= start.YMax, "the buttons overlap instead of standing one under the other");
    }
}
