/*
 * Runs one session to its result, then starts a second host in the same process and checks that
 * static state from the first is gone.
 */
using AotDll;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Assets;
using Orvane.Platform.Events;

namespace Integration.Tests.Startup;

[Collection("Engine")]
public class SessionResetTests
{
    [Fact]
    public void After_a_whole_session_an_engine_start_finds_every_assembly_at_its_defaults()
    {
        using var world = new StartupWorld();
        using (var host = world.StartHost())
        {
            var (activity, launcher) = world.Launch();
            Assert.True(StartupWorld.RunToResult(host, activity), $"no result; launcher at \"{launcher.Stage}\"");
            // These checks prove that the session really set the state; without them the checks
            // after the restart could pass on values never touched.
            Assert.True(AssetSystem.IsInitialized);
            Assert.NotNull(MediapipeData.OriParams);
            Assert.True(EventBus.IsInitialized);
            Assert.NotNull(AndroidPlayer.CurrentActivity);
        }

        // No launch follows, so what is read below comes from the engine start alone.
        using var next = world.StartHost();
        Assert.False(AssetSystem.IsInitialized);
        Assert.Null(AssetSystem.TryGetPackage("DefaultPackage"));
        Assert.Null(AssetSystem.TrustedManifestKey);
        Assert.False(EventBus.IsInitialized);
        Assert.Null(AndroidPlayer.CurrentActivity);
        Assert.Null(MediapipeData.OriParams);
        Assert.Equal(EPlayMode.EditorSimulationPlayMode, MediapipeData.PlayMode);
        Assert.Null(NativeManager.Instance);
        Assert.Null(ResCorUtil.Instance);
        Assert.NotEqual("EmptyScene", SceneManager.ActiveScene.Name);
    }
}
