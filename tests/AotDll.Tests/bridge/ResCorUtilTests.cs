/*
 * Checks that ResCorUtil runs routines frame by frame, that its newest component is the shared
 * Instance, and that destroying the object ends its routines.
 */
using System.Collections;
using Orvane;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class ResCorUtilTests
{
    [Fact]
    public void RunsRoutinesAcrossFramesUntilItsObjectGoes()
    {
        using var host = TestHost.Start();
        Assert.Null(ResCorUtil.Instance);
        var first = host.CreateObject("first").AddComponent<ResCorUtil>();
        var util = host.CreateObject("util").AddComponent<ResCorUtil>();
        Assert.Same(util, ResCorUtil.Instance);
        Assert.NotSame(first, ResCorUtil.Instance);

        var steps = new List<int>();
        // The routine never ends by itself, so only the loss of its owner can stop it.
        IEnumerator Count()
        {
            for (var i = 0; ; i++)
            {
                steps.Add(i);
                yield return null;
            }
        }
        var routine = ResCorUtil.Instance!.StartCor(Count());
        Assert.Equal(new[] { 0 }, steps); // the first step runs inside the call
        host.Step(2);
        Assert.Equal(new[] { 0, 1, 2 }, steps);

        SceneObject.Destroy(util.SceneObject);
        host.Step();
        // Counted after the frame that follows Destroy, so a step run during that frame does not
        // fail the test.
        var stepsAtDestroy = steps.Count;
        host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(stepsAtDestroy, steps.Count);
        Assert.Same(util, ResCorUtil.Instance); // never cleared
    }
}
