/*
 * Drives coroutine bodies by calling MoveNext and filing each routine under the wait it yields.
 * Start and Restart run a body at once up to its first unfinished wait; Advance does the stepping
 * and Park records the wait. Frame, time, condition and waitable waits go to the active list,
 * which Tick polls, while end-of-frame and fixed-step waits have lists of their own. A pass takes
 * a routine off its list before resuming it, so InList tells whether a list still holds it.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Runs the routines of one world, once per frame after the updates and again at the end of frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    /// <summary>
    /// Null slots are routines already taken out; emptying a slot instead of removing it keeps
    /// indexes steady while Tick walks and Park appends.
    /// </summary>
    private readonly List<Routine?> _active = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSpare = new();
    private List<Routine> _fixed = new();
    private List<Routine> _fixedSpare = new();
    private int _holes;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Leaves out routines waiting for the end of frame or a fixed step, but includes a stopped one
    /// until Tick drops it.
    /// </summary>
    public int Count => _active.Count - _holes;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(routine);
        // Runs the body before returning, so the caller may get a routine that is already done. It
        // joins the owner's list first because Finish removes it from there.
        Advance(routine);
        return routine;
    }

    // A finished routine runs its rewound body again as the same object, so a task that recurs (a bullet's
    // removal) costs no allocation. Refused while any wait list still holds it: a stopped routine stays in
    // the active list until the next pass drops it, and running it again before that would list it twice.
    internal bool Restart(Routine routine)
    {
        if (!routine.IsDone || routine.InList) return false;
        // Needs a body that supports Reset; iterator methods written with yield throw
        // NotSupportedException here, and the routine then stays done.
        routine.Body.Reset();
        routine.IsDone = false;
        routine.Kind = Routine.WaitKind.None;
        routine.WaitTarget = null;
        (routine.Owner.Routines ??= new List<Routine>()).Add(routine);
        Advance(routine);
        return true;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next one.</summary>
    internal void Tick()
    {
        var clock = _world.Clock;
        // Fixing the count also stops a zero-second wait, due the moment it is parked, from being
        // resumed endlessly in one pass.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r is null) continue;
            if (r.IsDone) { _active[i] = null; _holes++; r.InList = false; continue; }
            bool ready = r.Kind switch
            {
                Routine.WaitKind.Frame => clock.FrameCount >= r.ResumeFrame,
                Routine.WaitKind.ScaledTime => clock.Time >= r.ResumeAt,
                Routine.WaitKind.RealTime => clock.UnscaledTime >= r.ResumeAt,
                Routine.WaitKind.Condition => ((Wait.ConditionWait)r.WaitTarget!).Done,
                Routine.WaitKind.Routine or Routine.WaitKind.Waitable => !((IWaitable)r.WaitTarget!).KeepWaiting,
                _ => false,
            };
            if (!ready) continue;
            // Must precede Advance, which may park the routine again and set InList to true.
            _active[i] = null; _holes++; r.InList = false;
            Advance(r);
        }
        Compact();
    }

    internal void TickEndOfFrame() => TickList(ref _endOfFrame, ref _endOfFrameSpare);

    internal void TickFixed() => TickList(ref _fixed, ref _fixedSpare);

    private void TickList(ref List<Routine> list, ref List<Routine> spare)
    {
        if (list.Count == 0) return;
        (list, spare) = (spare, list);
        foreach (var r in spare)
        {
            r.InList = false;
            if (!r.IsDone) Advance(r);
        }
        spare.Clear();
    }

    private void Compact()
    {
        // Compacts once a quarter of the slots are empty: 100 slots tolerate 24 holes, while fewer
        // than 4 slots tolerate none.
        if (_holes == 0 || _holes < _active.Count / 4) return;
        _active.RemoveAll(r => r is null);
        _holes = 0;
    }

    private void Advance(Routine r)
    {
        // Loops because a yielded routine that is already done costs no wait.
        while (!r.IsDone)
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner.GetType().Name} on '{SafeName(r.Owner)}'");
                // An exception ends only this routine, as if its body had run out.
                more = false;
            }
            // The routine can be marked done while its own body runs; it must not be parked then.
            if (r.IsDone) return;
            if (!more) { Finish(r); return; }
            if (Park(r, r.Body.Current)) return;
        }
    }

    // Records what the routine waits for; false when it can go on at once.
    private bool Park(Routine r, object? yielded)
    {
        var clock = _world.Clock;
        switch (yielded)
        {
            case null:
            case Wait.NextFrameWait:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = clock.FrameCount + 1;
                break;
            case Wait.SecondsWait s:
                r.Kind = s.Scaled ? Routine.WaitKind.ScaledTime : Routine.WaitKind.RealTime;
                // At time 2.0 a wait of 0.5 gives 2.5, and the first Tick at or past that resumes
                // it.
                r.ResumeAt = (s.Scaled ? clock.Time : clock.UnscaledTime) + s.Duration;
                break;
            case Wait.ConditionWait c:
                r.Kind = Routine.WaitKind.Condition;
                r.WaitTarget = c;
                break;
            case Wait.EndOfFrameWait:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.InList = true;
                _endOfFrame.Add(r);
                return true;
            case Wait.FixedStepWait:
                r.Kind = Routine.WaitKind.FixedStep;
                r.InList = true;
                _fixed.Add(r);
                return true;
            // Tested before IWaitable, which a routine also implements, so that a finished one is
            // passed over at once.
            case Routine other:
                if (other.IsDone) return false;
                r.Kind = Routine.WaitKind.Routine;
                r.WaitTarget = other;
                break;
            case IEnumerator nested:
                // The child shares the owner and runs immediately; if it never has to wait, the
                // parent continues in the same call.
                var child = Start(r.Owner, nested);
                if (child.IsDone) return false;
                r.Kind = Routine.WaitKind.Routine;
                r.WaitTarget = child;
                break;
            case IWaitable waitable:
                r.Kind = Routine.WaitKind.Waitable;
                r.WaitTarget = waitable;
                break;
            // Any other yielded value counts as a one-frame wait, like null.
            default:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = clock.FrameCount + 1;
                break;
        }
        r.InList = true;
        _active.Add(r);
        return true;
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.Routines?.Remove(r);
    }

    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.Name;
}
