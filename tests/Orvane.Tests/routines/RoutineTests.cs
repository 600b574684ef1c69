/*
 * Tests when routines start, resume and stop, and how errors in them are contained. Start gives
 * each routine test a host with a fixed step of 0.1 s and a behaviour to own the routines;
 * host.Step then advances whole frames, so the expected frame numbers are exact. Starting a
 * routine runs it up to its first yield at once, which is why counters already stand at 1 before
 * any step.
 */
using System.Collections;
using Orvane.Testing;

namespace Orvane.Tests.Routines;

[Collection("Engine")]
public class RoutineTests
{
    /// <summary>
    /// Empty because StartRoutine and the stop methods come from Behaviour; a routine only needs an
    /// owner.
    /// </summary>
    sealed class Host : Behaviour { }

    sealed class Op : IOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The caller must dispose the returned host, which the tests do with a using declaration.
    /// </summary>
    static (TestHost host, Host b) Start()
    {
        var host = TestHost.Start(fixedStep: true, fixedDelta: 0.1f);
        var b = host.CreateObject().AddComponent<Host>();
        return (host, b);
    }

    [Fact]
    public void FirstStepAndNestedFirstStepRunInsideTheStartCall()
    {
        var (host, b) = Start();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-2"); }
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-2"); }
        b.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.Step();
        // The outer routine resumes in the same frame in which the inner one ends, so nesting
        // costs no extra frame.
        Assert.Equal(new[] { "outer", "inner", "inner-2", "outer-2" }, log);
    }

    [Fact]
    public void EveryYieldKindResumesWhenItShould()
    {
        var (host, b) = Start();
        using var _ = host;
        var op = new Op();
        var flag = false;
        var marks = new List<string>();
        IEnumerator Child() { yield return null; yield return null; marks.Add($"child-end{Time.FrameCount}"); }
        IEnumerator Body()
        {
            yield return new WaitSeconds(0.25f);          // frame clock: 0.1 s per frame
            marks.Add($"seconds{Time.FrameCount}");
            yield return new WaitUntil(() => flag);
            marks.Add($"until{Time.FrameCount}");
            yield return op;
            marks.Add($"op{Time.FrameCount}");
            yield return b.StartRoutine(Child());
            marks.Add($"routine{Time.FrameCount}");
            yield return new WaitRealSeconds(0.15f);
            marks.Add($"real{Time.FrameCount}");
        }
        host.Step();                       // frame 1: Now = 0
        b.StartRoutine(Body());
        host.Step(3);                      // frames 2..4: Now 0.1..0.3
        // Started at time 0, the 0.25 s wait is still short at 0.2 in frame 3 and is met at 0.3 in
        // frame 4.
        Assert.Equal(new[] { "seconds4" }, marks);
        flag = true;
        host.Step();
        Assert.Equal("until5", marks[^1]);
        host.Step(2);
        // Frames 6 and 7 pass with the operation unfinished, so no mark is added.
        Assert.Equal(2, marks.Count);
        op.IsDone = true;
        host.Step();
        Assert.Equal("op8", marks[^1]);
        host.Step(3);
        // The child starts within frame 8, and its two empty yields resume in frames 9 and 10. The
        // waiting parent continues in frame 10 as well.
        Assert.Contains("child-end10", marks);
        Assert.Contains("routine10", marks);
        host.Step(2);
        // The wait begins in frame 10, has 0.1 s in frame 11 and passes 0.15 s in frame 12. Real
        // time therefore also follows the fixed step here.
        Assert.Equal("real12", marks[^1]);
    }

    [Fact]
    public void StoppedByHandleByOwnerOrDeactivation()
    {
        var (host, b) = Start();
        using var _ = host;
        var counts = new int[3];
        IEnumerator Count(int slot) { while (true) { counts[slot]++; yield return null; } }
        var r0 = b.StartRoutine(Count(0));
        b.StartRoutine(Count(1));
        var other = host.CreateObject("other").AddComponent<Host>();
        other.StartRoutine(Count(2));
        b.StopRoutine(r0);
        Assert.False(r0.IsRunning);
        host.Step(2);
        // Slot 0 keeps only the run from its start call; the others add one per step.
        Assert.Equal(new[] { 1, 3, 3 }, counts);
        other.SceneObject.SetActive(false);
        b.Enabled = false;                 // disabling alone does not stop routines
        host.Step(2);
        // Deactivating the object froze slot 2 at 3, while slot 1 ran on to 5.
        Assert.Equal(new[] { 1, 5, 3 }, counts);
        b.StopAllRoutines();
        host.Step();
        Assert.Equal(new[] { 1, 5, 3 }, counts);
    }

    [Fact]
    public void ThrowingRoutineAndCallbackAreLoggedAndOthersGoOn()
    {
        var (host, b) = Start();
        using var _ = host;
        var survivor = 0;
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("routine boom"); }
        IEnumerator Survive() { while (true) { survivor++; yield return null; } }
        b.StartRoutine(Boom());
        b.StartRoutine(Survive());
        host.CreateObject("thrower").AddComponent<Thrower>();
        host.Step(3);
        // One run at the start plus three steps, although Boom threw in the first of them.
        Assert.Equal(4, survivor);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("routine boom"));
        // One error per frame shows that a component that throws is still updated in the next
        // frame.
        Assert.Equal(3, host.Lines(LogKind.Error).Count(l => l.Contains("update boom")));
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update boom");
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadNextFrame()
    {
        using var host = TestHost.Start(fixedStep: true);
        int? ranOn = null;
        var main = Environment.CurrentManagedThreadId;
        var t = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join ensures the post has been made, so the null below shows that the work was queued
        // and not run on the posting thread.
        t.Join();
        Assert.Null(ranOn);
        host.Step();
        Assert.Equal(main, ranOn);
    }
}
