using System.Collections;

namespace Quorvale.Platform.Routines;

/// <summary>
/// A frame-stepped routine: an iterator that yields what it waits for. <c>yield return null</c> waits one
/// frame; a <see cref="WaitForSeconds"/> or <see cref="WaitForUnscaledSeconds"/> waits that long; a nested
/// <see cref="IEnumerator"/> runs to its end first; another <see cref="Routine"/> is waited for; a
/// <see cref="WaitUntil"/> polls once per frame.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    private int ownerEpoch;
    private bool running = true;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Stack.Push(body);
        Owner = owner;
        ownerEpoch = owner?.RoutineEpoch ?? 0;
    }

    public Behaviour? Owner { get; }

    /// <summary>False once it ended or was stopped, by itself or with every routine of its owner.</summary>
    public bool IsRunning
    {
        get => running && (Owner is null || Owner.RoutineEpoch == ownerEpoch);
        internal set => running = value;
    }

    // What the routine waits for before it is next advanced.
    internal double ResumeAt;
    internal bool ResumeUnscaled;
    internal Routine? WaitingFor;
    internal Func<bool>? WaitCondition;
    internal int ResumeFrame;

    public void Stop() => IsRunning = false;
}

/// <summary>Waits a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A pending call of a delegate; cancel it to prevent the call.</summary>
public sealed class ScheduledCall
{
    private int ownerEpoch;
    private bool pending = true;

    internal ScheduledCall(Action action, double dueAt, bool unscaled, Behaviour? owner, float repeatSeconds)
    {
        Action = action;
        DueAt = dueAt;
        Unscaled = unscaled;
        Owner = owner;
        RepeatSeconds = repeatSeconds;
        ownerEpoch = owner?.InvokeEpoch ?? 0;
    }

    internal Action Action { get; }
    internal double DueAt { get; set; }

    /// <summary>In the scheduler's list: pending, or fired or cancelled and not yet swept out at the end of the tick.</summary>
    internal bool IsListed { get; set; } = true;
    internal bool Unscaled { get; }
    internal float RepeatSeconds { get; }
    public Behaviour? Owner { get; }

    /// <summary>False once it was made (for good), or cancelled, by itself or with every call of its owner.</summary>
    public bool IsPending
    {
        get => pending && (Owner is null || Owner.InvokeEpoch == ownerEpoch);
        internal set => pending = value;
    }

    public void Cancel() => IsPending = false;

    /// <summary>Pending again, due at <paramref name="dueAt"/>, as a new call of its owner would be.</summary>
    internal void Rearm(double dueAt)
    {
        DueAt = dueAt;
        pending = true;
        ownerEpoch = Owner?.InvokeEpoch ?? 0;
    }
}
