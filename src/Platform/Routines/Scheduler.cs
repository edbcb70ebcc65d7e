using System.Collections;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Routines;

/// <summary>Runs the world's routines and delayed calls once per frame, after the per-frame hooks.</summary>
public sealed class Scheduler
{
    private readonly World world;
    private readonly List<Routine> routines = [];
    private readonly List<Routine> startedDuringTick = [];
    private readonly List<ScheduledCall> calls = [];
    private readonly List<ScheduledCall> callsAddedDuringTick = [];
    private bool ticking;

    internal Scheduler(World world) => this.world = world;

    public int RoutineCount => routines.Count + startedDuringTick.Count;

    public int ScheduledCallCount => calls.Count + callsAddedDuringTick.Count;

    /// <summary>True while the calls and routines of a frame run: a call scheduled now runs at the next tick at the earliest.</summary>
    internal bool IsTicking => ticking;

    /// <summary>Starts a routine; it runs until its first yield before this returns.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        Advance(routine);
        if (routine.IsRunning) (ticking ? startedDuringTick : routines).Add(routine);
        return routine;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/> if positive.</summary>
    public ScheduledCall Delay(Action action, float delaySeconds, bool unscaled = false, Behaviour? owner = null, float repeatSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new ScheduledCall(action, Now(unscaled) + Math.Max(0, delaySeconds), unscaled, owner, repeatSeconds);
        (ticking ? callsAddedDuringTick : calls).Add(call);
        return call;
    }

    /// <summary>
    /// A record of <paramref name="action"/> for <see cref="Reschedule"/>, done until then: made ahead (a behaviour
    /// makes its records when it is made), so that even the first time the call is scheduled in play allocates nothing.
    /// </summary>
    public ScheduledCall Prepare(Action action, bool unscaled = false, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new ScheduledCall(action, 0, unscaled, owner, 0) { IsPending = false, IsListed = false };
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delaySeconds"/> through <paramref name="previous"/> again
    /// when that one is done (fired or cancelled) and was made for the same action, owner and clock: a behaviour
    /// that schedules the same call over and over reuses one record instead of making a new one each time. A
    /// previous call still pending stays pending, and a new one is made, as <see cref="Delay"/> would.
    /// </summary>
    public ScheduledCall Reschedule(ScheduledCall? previous, Action action, float delaySeconds, bool unscaled = false, Behaviour? owner = null)
    {
        if (previous is null || previous.IsPending || previous.RepeatSeconds > 0 || previous.Unscaled != unscaled
            || !ReferenceEquals(previous.Owner, owner) || !ReferenceEquals(previous.Action, action))
        {
            return Delay(action, delaySeconds, unscaled, owner);
        }
        previous.Rearm(Now(unscaled) + Math.Max(0, delaySeconds));
        if (!previous.IsListed)
        {
            previous.IsListed = true;
            (ticking ? callsAddedDuringTick : calls).Add(previous);
        }
        return previous;
    }

    // Each routine and call remembers its owner's epoch when it starts; moving the epoch on stops all of
    // them at once, without a search of the lists (destroying n owners would otherwise cost n searches).
    // The ended ones leave the lists at the next tick.
    public void StopAll(Behaviour owner) => owner.RoutineEpoch++;

    public void CancelAll(Behaviour owner) => owner.InvokeEpoch++;

    internal void StopRoutinesOf(Behaviour owner) => StopAll(owner);

    /// <summary>The owner is being destroyed: its routines and delayed calls end.</summary>
    internal void Release(Behaviour owner)
    {
        StopAll(owner);
        CancelAll(owner);
    }

    private double Now(bool unscaled) => unscaled ? world.Time.UnscaledTime : world.Time.ScaledTime;

    internal void Tick()
    {
        ticking = true;
        try
        {
            for (var i = 0; i < calls.Count; i++)
            {
                var call = calls[i];
                if (!call.IsPending || Now(call.Unscaled) < call.DueAt) continue;
                if (call.RepeatSeconds > 0) call.DueAt += call.RepeatSeconds;
                else call.IsPending = false;
                try { call.Action(); }
                catch (Exception ex) { EngineLog.Exception(ex, call.Owner); }
            }
            for (var i = 0; i < routines.Count; i++)
            {
                var routine = routines[i];
                if (routine.IsRunning && IsReady(routine)) Advance(routine);
            }
        }
        finally
        {
            ticking = false;
        }
        calls.RemoveAll(static c =>
        {
            if (c.IsPending) return false;
            c.IsListed = false;
            return true;
        });
        calls.AddRange(callsAddedDuringTick);
        callsAddedDuringTick.Clear();
        routines.RemoveAll(static r => !r.IsRunning);
        routines.AddRange(startedDuringTick);
        startedDuringTick.Clear();
    }

    private bool IsReady(Routine r)
    {
        if (r.Owner is not null && r.Owner.IsDestroyed)
        {
            r.Stop();
            return false;
        }
        if (r.WaitingFor is not null)
        {
            if (r.WaitingFor.IsRunning) return false;
            r.WaitingFor = null;
            return true;
        }
        if (r.WaitCondition is not null)
        {
            bool done;
            try { done = r.WaitCondition(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, r.Owner);
                r.Stop();
                return false;
            }
            if (!done) return false;
            r.WaitCondition = null;
            return true;
        }
        if (world.Time.FrameCount < r.ResumeFrame) return false;
        return Now(r.ResumeUnscaled) >= r.ResumeAt;
    }

    /// <summary>Moves the routine on to its next yield, descending into nested iterators.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, r.Owner);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;   // the enclosing iterator goes on at once
            }
            r.ResumeAt = 0;
            r.ResumeUnscaled = false;
            r.ResumeFrame = world.Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.ResumeAt = world.Time.ScaledTime + w.Seconds;
                    return;
                case WaitForUnscaledSeconds w:
                    r.ResumeAt = world.Time.UnscaledTime + w.Seconds;
                    r.ResumeUnscaled = true;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r.WaitCondition = w.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;   // any other value waits one frame
            }
        }
    }
}
