/*
 * Holds the running routines and drives them: Start runs one up to its first wait, and Resume
 * advances those whose wait is over. Routine calls back into Forget and ResumeWaitersOf as it
 * ends, so the list can change while routines are being advanced.
 */
using System.Collections;

namespace Orvane;

/// <summary>Keeps the suspended routines and resumes them at their frame steps. Main thread only.</summary>
internal static class RoutineScheduler
{
    static readonly List<Routine> routines_ = new();
    static Routine[] snapshot_ = new Routine[32];

    internal static int Count => routines_.Count;

    internal static void Reset() => routines_.Clear();

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || !owner.SceneObject.Scene.IsLive)
        {
            Log.Warning($"Routine {body.GetType().Name} not started: '{owner.SceneObject.Name}' is inactive or destroyed");
            // Stopping makes IsDone true, so a routine that waits on this one does not hang.
            routine.Stop();
            return routine;
        }
        // Added before the first step, so a routine that ends within it is removed again by Stop.
        routines_.Add(routine);
        routine.Advance();
        return routine;
    }

    internal static void Forget(Routine routine) => routines_.Remove(routine);

    internal static void StopAll(Behaviour owner)
    {
        // Runs backwards because Stop removes the entry, shifting only those already visited.
        for (var i = routines_.Count - 1; i >= 0; i--)
            if (i < routines_.Count && routines_[i].Owner == owner) routines_[i].Stop();
    }

    /// <summary>A routine that waits for one that just ended resumes in the same step, as it would inline.</summary>
    internal static void ResumeWaitersOf(Routine ended)
    {
        // In other phases the waiters are picked up by a later Resume, which finds IsDone true.
        if (Engine.Phase is not (FramePhase.Routines or FramePhase.EndOfFrame)) return;
        foreach (var r in routines_.ToArray())
            if (r.IsRunning && ReferenceEquals(r.waitOn_, ended) && r.resumeFrame_ <= Time.FrameCount) r.Advance();
    }

    /// <summary>Step 5 (endOfFrame false) or step 8 (true) of the frame.</summary>
    internal static void Resume(bool endOfFrame)
    {
        var n = routines_.Count;
        if (n == 0) return;
        // At least doubles, so 33 routines grow 32 slots to 64; the array is reused between
        // frames.
        if (snapshot_.Length < n) snapshot_ = new Routine[Math.Max(n, snapshot_.Length * 2)];
        routines_.CopyTo(snapshot_);
        var frame = Time.FrameCount;
        double now = Time.Now, real = Time.RealtimeSinceStartup;
        for (var i = 0; i < n; i++)
        {
            var r = snapshot_[i];
            // Clears the slot so the reused array does not keep an ended routine alive.
            snapshot_[i] = null!;
            // An earlier routine in this pass may have stopped this one.
            if (!r.IsRunning || (r.wait_ == WaitKind.EndOfFrame) != endOfFrame) continue;
            bool ready;
            // IsReady reads IOperation.IsDone, which can throw; only the routine waiting on it is
            // stopped.
            try { ready = r.IsReady(frame, now, real); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine wait condition on '{r.Owner.SceneObject.Name}'");
                r.Stop();
                continue;
            }
            if (ready) r.Advance();
        }
    }
}
