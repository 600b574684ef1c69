/*
 * Checks the order in which component callbacks and routine steps run within a frame, and when a
 * destroyed object really goes away. Each test steps a test host and compares the list that
 * Recorder fills; that list is static, so it is cleared before the scene is built. Stepper adds a
 * routine that waits first for a frame and then for two frame ends.
 */
using System.Collections;
using Orvane.Testing;

namespace Orvane.Tests.Core;

[Collection("Engine")]
public class FrameOrderTests
{
    sealed class Stepper : Recorder
    {
        protected override void OnStart()
        {
            base.OnStart();
            // The base call comes first so that "start" is journaled before the routine, whose
            // first part runs at once, ahead of the first update.
            StartRoutine(Body());
        }

        IEnumerator Body()
        {
            Journal.Add($"{Tag}:routine-first{Time.FrameCount}");
            yield return null;
            Journal.Add($"{Tag}:routine-next{Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            Journal.Add($"{Tag}:routine-eof{Time.FrameCount}");
            // A second wait for the end of a frame resumes in the next frame, not again in this
            // one: eof2, then eof3.
            yield return WaitEndOfFrame.Instance;
            Journal.Add($"{Tag}:routine-eof{Time.FrameCount}");
        }
    }

    [Fact]
    public void CallbacksAndRoutinesRunInFrameOrder()
    {
        using var host = TestHost.Start(fixedStep: true);
        Recorder.Journal.Clear();
        var o = host.CreateObject();
        o.AddComponent<Stepper>();
        Assert.Equal(new[] { "r:create", "r:enable" }, Recorder.Journal);
        // Adding the component already ran create and enable; clearing here leaves only what the
        // three frames add.
        Recorder.Journal.Clear();
        host.Step(3);
        Assert.Equal(new[]
        {
            "r:start", "r:routine-first1", "r:update1", "r:late1",
            "r:update2", "r:routine-next2", "r:late2", "r:routine-eof2",
            "r:update3", "r:late3", "r:routine-eof3",
        }, Recorder.Journal);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrameAndStopsRoutines()
    {
        using var host = TestHost.Start(fixedStep: true);
        Recorder.Journal.Clear();
        var o = host.CreateObject();
        var s = o.AddComponent<Stepper>();
        host.Step();
        SceneObject.Destroy(o);
        // Destroy only marks the object; it stays alive until the next step has run its frame.
        Assert.False(o.IsDestroyed);
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(s.IsDestroyed);
        Assert.Equal("r:destroy", Recorder.Journal[^1]);
        Assert.Equal("r:disable", Recorder.Journal[^2]);
        // Skip keeps the entries from "r:disable" on, so this looks only at what ran after the
        // disable.
        Assert.DoesNotContain("r:routine-eof2", Recorder.Journal.Skip(Recorder.Journal.IndexOf("r:disable")));
        Assert.Equal(0, RoutineScheduler.Count);
    }
}
