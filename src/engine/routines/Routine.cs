using System.Collections;

namespace Orvane;

/// <summary>
/// A routine running across frames on a behaviour. Nested enumerators run inline on the same stack, so
/// a nested routine's first step runs at once, in the step that yielded it.
/// </summary>
public sealed class Routine : IOperation
{
    readonly Stack<IEnumerator> stack_ = new();
    internal WaitKind wait_;
    internal int resumeFrame_;
    internal double until_;
    internal object? waitOn_;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack_.Push(body);
        IsRunning = true;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <inheritdoc />
    public bool IsDone => !IsRunning;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        RoutineScheduler.Forget(this);
    }

    internal bool IsReady(int frame, double now, double realNow) => wait_ switch
    {
        _ when frame < resumeFrame_ => false,
        WaitKind.NextFrame or WaitKind.EndOfFrame => true,
        WaitKind.FrameTime => now >= until_,
        WaitKind.RealTime => realNow >= until_,
        WaitKind.Operation => ((IOperation)waitOn_!).IsDone,
        _ => false,
    };

    /// <summary>Runs steps until the next yield that waits, or the end.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = stack_.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine {top.GetType().Name} on '{Owner.SceneObject.Name}'");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                stack_.Pop();
                (top as IDisposable)?.Dispose();
                if (stack_.Count == 0)
                {
                    Stop();
                    RoutineScheduler.ResumeWaitersOf(this);
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack_.Push(nested);
                continue;
            }
            SetWait(yielded);
            return;
        }
    }

    void SetWait(object? yielded)
    {
        var frame = Time.FrameCount;
        waitOn_ = null;
        resumeFrame_ = frame + 1;
        switch (yielded)
        {
            case WaitSeconds s:
                wait_ = WaitKind.FrameTime;
                until_ = Time.Now + s.Seconds;
                break;
            case WaitRealSeconds r:
                wait_ = WaitKind.RealTime;
                until_ = Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitEndOfFrame:
                wait_ = WaitKind.EndOfFrame;
                // Yielded from an end-of-frame resume: that means the end of the next frame.
                resumeFrame_ = Engine.Phase == FramePhase.EndOfFrame ? frame + 1 : frame;
                break;
            case IOperation op:
                wait_ = WaitKind.Operation;
                waitOn_ = op;
                break;
            default:
                wait_ = WaitKind.NextFrame;
                break;
        }
    }
}
