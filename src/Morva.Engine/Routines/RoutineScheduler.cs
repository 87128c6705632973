/*
 * Runs routines as enumerators, from yield to yield. Start steps a new routine at once, and
 * Advance translates each yielded value into a wait stored on the Routine. ResumeFrame,
 * ResumeFixedStep and ResumeEndOfFrame then pick the routines whose wait is over and advance them
 * again. A finished routine stays in the running list, marked Done, until Compact at the end of a
 * phase, so the index loops stay valid while routines start or stop others.
 */
using System.Collections;
using Morva.Engine.Hosting;
using Morva.Engine.Scenes;

namespace Morva.Engine.Routines;

/// <summary>Steps routines at the frame phases their yields ask for.</summary>
internal sealed class RoutineScheduler(EngineClock clock)
{
    private readonly List<Routine> _running = new();

    public int Count => _running.Count;

    public Routine Start(IEnumerator body, SceneComponent? owner)
    {
        var r = new Routine(body, owner);
        // The owner's list must have the routine before Advance, because a body that ends without
        // waiting calls Finish right there, and Finish takes it out again.
        if (owner is not null) (owner._routines ??= new List<Routine>(2)).Add(r);
        _running.Add(r);
        Advance(r);
        return r;
    }

    private void Advance(Routine r)
    {
        while (r.Kind != Routine.WaitKind.Done)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                r.Finish();
                return;
            }
            // Finish has emptied the stack, so going on to Pop or Peek would throw.
            if (r.Kind == Routine.WaitKind.Done) return; // stopped from inside its own step
            if (!moved)
            {
                // The nested enumerator is done; its caller, now on top, goes on in the same step.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue;
            }
            var y = top.Current;
            r.YieldFrame = clock.FrameCount;
            switch (y)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.Seconds;
                    // ResumeFrame also demands a later frame, so a wait of 0 seconds behaves like
                    // yielding null.
                    r.ResumeAt = clock.TimeSinceStart + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealSeconds;
                    r.ResumeAt = clock.RealTimeSinceStartup + w.Seconds;
                    return;
                case WaitForFixedStep:
                    r.Kind = Routine.WaitKind.FixedStep;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ConditionValue = true;
                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ConditionValue = false;
                    return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitingFor = other;
                    return;
                case Task t:
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitingFor = null;
                    r.WaitingTask = t;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested); // a nested routine runs at once, its caller waits for it
                    continue;
                default:
                    // Any value not known above waits one frame, as null does.
                    r.Kind = Routine.WaitKind.Frame;
                    return;
            }
        }
    }

    /// <summary>The per-frame phase, after updates: frame, time, condition and routine waits.</summary>
    public void ResumeFrame()
    {
        // Routines started during this loop have already made their first step in Start and are
        // left for the next frame.
        int n = _running.Count;
        int frame = clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            // A routine that yielded null in frame 10 before this phase is held until frame 11.
            // Condition and routine waits are exempt and may go on in the same frame.
            if (r.YieldFrame >= frame && r.Kind != Routine.WaitKind.Condition && r.Kind != Routine.WaitKind.Routine) continue;
            bool resume = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Seconds => clock.TimeSinceStart >= r.ResumeAt,
                Routine.WaitKind.RealSeconds => clock.RealTimeSinceStartup >= r.ResumeAt,
                Routine.WaitKind.Condition => Check(r),
                Routine.WaitKind.Routine => r.WaitingTask?.IsCompleted ?? (r.WaitingFor is null || r.WaitingFor.IsDone),
                _ => false,
            };
            if (resume)
            {
                // Old waits are cleared before Advance stores new ones; a leftover WaitingTask
                // would take precedence over a later WaitingFor.
                r.WaitingFor = null;
                r.WaitingTask = null;
                r.Condition = null;
                Advance(r);
            }
        }
        ResumeWaitersOfFinished();
        Compact();
    }

    /// <summary>
    /// A routine waiting for another goes on in the frame the other one ends, even when the other one
    /// comes later in the list (it was started from inside the waiter) or ends a chain of such waits.
    /// </summary>
    private void ResumeWaitersOfFinished()
    {
        // With A waiting for B and B for C, listed in that order, C ending lets pass 0 resume B
        // and pass 1 resume A, if B ends too. Chains longer than 16 passes go on in the next
        // frame.
        for (int pass = 0; pass < 16; pass++)
        {
            bool resumed = false;
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _running[i];
                if (r.Kind != Routine.WaitKind.Routine || r.WaitingTask is not null || r.WaitingFor is not { IsDone: true }) continue;
                r.WaitingFor = null;
                Advance(r);
                resumed = true;
            }
            if (!resumed) return;
        }
    }

    private static bool Check(Routine r)
    {
        try { return r.Condition!() == r.ConditionValue; }
        catch (Exception e)
        {
            Debug.LogException(e);
            // A condition that throws ends its routine; otherwise it would throw and be logged
            // again each frame.
            r.Finish();
            return false;
        }
    }

    public void ResumeFixedStep() => ResumeKind(Routine.WaitKind.FixedStep);
    public void ResumeEndOfFrame() => ResumeKind(Routine.WaitKind.EndOfFrame);

    private void ResumeKind(Routine.WaitKind kind)
    {
        // A routine that yields the same kind again is already behind the index, so it advances
        // once per phase.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Kind == kind) Advance(r);
        }
        Compact();
    }

    private void Compact()
    {
        // Going backwards, RemoveAt shifts only entries that were already checked.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].IsDone) _running.RemoveAt(i);
    }

    public void StopAll()
    {
        // Finish raises Finished, whose handlers may start routines and change _running, hence the
        // copy.
        foreach (var r in _running.ToArray()) r.Finish();
        _running.Clear();
    }
}
