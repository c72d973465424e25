/*
 * Drives coroutines: Start runs a routine at once up to its first wait, and Resume later continues
 * those whose wait is met in the given phase. IsReady judges the wait that Advance recorded on the
 * step, and Advance runs the iterator on top of the step's stack until it yields a new wait or the
 * stack empties. IsDone is the shared stop signal: a step can be stopped while a pass or its own
 * code is running, so the loops test it again before going on.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs deferred steps: resumes them in FIFO order at the frame's step, physics and end-of-frame passes.</summary>
internal sealed class StepScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<DeferredStep> _steps = new();
    private long _sequence;
    private DeferredStep[] _snapshot = Array.Empty<DeferredStep>();

    public StepScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _steps.Count;

    public DeferredStep Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var step = new DeferredStep(owner, name) { Sequence = ++_sequence };
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _rt.Log.Write(LogLevel.Error, $"Step '{name ?? routine.GetType().Name}' could not be started because the object '{owner.Name}' is inactive", owner.Name);
            // Marked done though it never ran, so a step that waits on the returned one is not
            // held forever.
            step.IsDone = true;
            return step;
        }
        step.Stack.Push(routine);
        _steps.Add(step);
        Advance(step);
        return step;
    }

    public void Stop(DeferredStep step)
    {
        if (step.IsDone) return;
        step.IsDone = true;
        _steps.Remove(step);
    }

    public void StopByName(Behaviour owner, string name)
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var s = _steps[i];
            if (ReferenceEquals(s.Owner, owner) && s.Name == name) { s.IsDone = true; _steps.RemoveAt(i); }
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var s = _steps[i];
            if (ReferenceEquals(s.Owner, owner)) { s.IsDone = true; _steps.RemoveAt(i); }
        }
    }

    public enum Phase { Frame, Physics, EndOfFrame }

    /// <summary>Resumes every step whose wait is satisfied in this phase, in start order.</summary>
    public void Resume(Phase phase)
    {
        if (_steps.Count == 0) return;
        int n = _steps.Count;
        if (_snapshot.Length < n) _snapshot = new DeferredStep[Math.Max(n, _snapshot.Length * 2)];
        // Iterator code may start or stop steps during the pass, so the loop walks a copy. Steps
        // started meanwhile are not in it and wait for a later pass.
        _steps.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            // Clears the slot so the reused array does not keep finished steps alive.
            _snapshot[i] = null!;
            if (s.IsDone) continue;
            if (IsReady(s, phase)) Advance(s);
        }
    }

    private bool IsReady(DeferredStep s, Phase phase)
    {
        var clock = _rt.Clock;
        // These two waits need no frame check: a step that yields the same wait again during its
        // pass has had its turn in the snapshot and resumes in the next such pass.
        switch (s.Wait)
        {
            case Wait.EndOfFrameWait:
                return phase == Phase.EndOfFrame;
            case Wait.PhysicsStepWait:
                return phase == Phase.Physics;
        }
        // The remaining waits end in a later frame than the one they began in: a step that yields
        // Seconds(0) in frame 10 resumes in frame 11 at the earliest.
        if (phase != Phase.Frame || clock.FrameCount <= s.WaitFrame) return false;
        switch (s.Wait)
        {
            case Wait.SecondsWait sw when sw.Real:
                return clock.UnscaledTicks >= s.WaitStartTicks + Clock.ToTicks(Clock.Seconds(sw.Seconds));
            case Wait.SecondsWait sw:
                return clock.ScaledTime >= s.WaitStart + Clock.Seconds(sw.Seconds) - 1e-9;
            case Wait.ConditionWait cw:
                try
                {
                    return cw.Condition() == cw.Until;
                }
                catch (Exception ex)
                {
                    _rt.ReportException(ex, s.Owner);
                    // A condition that throws ends the step; otherwise it would be asked, and
                    // throw, again every frame.
                    s.IsDone = true;
                    _steps.Remove(s);
                    return false;
                }
            // Covers waiting on another DeferredStep too. Stopping that step also sets IsDone, so
            // the waiter goes on.
            case IAsyncOp op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private void Advance(DeferredStep s)
    {
        while (true)
        {
            if (s.IsDone) return;
            if (s.Owner.IsDestroyed) { Stop(s); return; }
            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _rt.ReportException(ex, s.Owner);
                Stop(s);
                return;
            }
            if (s.IsDone) return; // stopped itself
            if (!moved)
            {
                // A finished nested iterator hands control back to its parent in this same call,
                // with no frame lost.
                s.Stack.Pop();
                if (s.Stack.Count == 0) { Stop(s); return; }
                continue;
            }
            var y = top.Current;
            // A yielded iterator runs at once on top of its parent, which stays suspended until it
            // ends.
            if (y is IEnumerator nested && y is not DeferredStep)
            {
                s.Stack.Push(nested);
                continue;
            }
            s.Wait = y;
            s.WaitFrame = _rt.Clock.FrameCount;
            s.WaitStart = _rt.Clock.ScaledTime;
            s.WaitStartTicks = _rt.Clock.UnscaledTicks;
            return;
        }
    }
}
