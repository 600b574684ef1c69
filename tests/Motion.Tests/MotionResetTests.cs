/*
 * Starts the engine twice in one test to show that the skeleton list and drawn sticks of the first
 * run do not reach the second, while built-in humanoid resources still load.
 */
using Motion.Skeletons;
using Orvane;
using Orvane.Testing;

namespace Motion.Tests;

[Collection("Engine")]
public class MotionResetTests
{
    [Fact]
    public void AnEngineStartKeepsTheBuiltInHumanoidsAndForgetsTheLastRunsSkeletons()
    {
        // The avatar is left alive on purpose; ending this host and starting the next must clear
        // it.
        using (var first = TestHost.Start())
        {
            SceneObject.Instantiate(Resources.Load<SceneObject>(HumanoidResources.COMPACT)!);
            first.Step();
            Assert.Equal(1, SkeletonRenderer.ActiveCount);
        }

        using var host = TestHost.Start();
        Assert.Equal(0, SkeletonRenderer.ActiveCount);
        var avatar = SceneObject.Instantiate(Resources.Load<SceneObject>(HumanoidResources.COMPACT)!);
        host.Step();
        Assert.Equal(1, SkeletonRenderer.ActiveCount);
        Assert.Equal(avatar.GetComponent<SkeletonRenderer>()!.StickCount, DefaultView.RendererCount);
    }
}
