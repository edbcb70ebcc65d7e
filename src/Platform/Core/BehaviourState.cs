namespace Quorvale.Platform;

/// <summary>
/// Where a behaviour stands in its lifecycle (destruction aside, which every component shares). The
/// engine moves it only along the transitions of <see cref="BehaviourStates"/>.
/// </summary>
public enum BehaviourState : byte
{
    /// <summary>Not created yet: its object has not been active in the hierarchy since it was added.</summary>
    New,

    /// <summary>Created, disabled, never started and not waiting to start.</summary>
    Created,

    /// <summary>Enabled and waiting for its first-frame hook.</summary>
    StartPending,

    /// <summary>Disabled again while waiting for its first-frame hook: it stays in the waiting list, which skips it.</summary>
    StartPendingDisabled,

    /// <summary>Started and enabled: in the per-frame lists of the hooks it has.</summary>
    Running,

    /// <summary>Started, then disabled: out of the per-frame lists until enabled again.</summary>
    Stopped,
}

/// <summary>The lifecycle's transitions, in one place: each event gives the state it leads to, or the same state when it changes nothing.</summary>
public static class BehaviourStates
{
    /// <summary>The creation hook: once, from <see cref="BehaviourState.New"/>.</summary>
    public static BehaviourState Create(BehaviourState s) => s == BehaviourState.New ? BehaviourState.Created : s;

    /// <summary>Enabled (and active): a never-started behaviour waits for its first-frame hook, a started one runs again.</summary>
    public static BehaviourState Enable(BehaviourState s) => s switch
    {
        BehaviourState.Created => BehaviourState.StartPending,
        BehaviourState.StartPendingDisabled => BehaviourState.StartPending,
        BehaviourState.Stopped => BehaviourState.Running,
        _ => s,
    };

    /// <summary>Disabled (or deactivated, or about to be destroyed).</summary>
    public static BehaviourState Disable(BehaviourState s) => s switch
    {
        BehaviourState.StartPending => BehaviourState.StartPendingDisabled,
        BehaviourState.Running => BehaviourState.Stopped,
        _ => s,
    };

    /// <summary>Taken from the waiting list by the first-frame pass: an enabled behaviour starts, a disabled one waits to be enabled again.</summary>
    public static BehaviourState LeavePending(BehaviourState s) => s switch
    {
        BehaviourState.StartPending => BehaviourState.Running,
        BehaviourState.StartPendingDisabled => BehaviourState.Created,
        _ => s,
    };

    /// <summary>OnCreate has run.</summary>
    public static bool IsCreated(this BehaviourState s) => s != BehaviourState.New;

    /// <summary>OnStart has run.</summary>
    public static bool IsStarted(this BehaviourState s) => s is BehaviourState.Running or BehaviourState.Stopped;

    /// <summary>In the first-frame pass's waiting list.</summary>
    public static bool IsPendingStart(this BehaviourState s) => s is BehaviourState.StartPending or BehaviourState.StartPendingDisabled;

    /// <summary>OnEnabled delivered and not yet matched by OnDisabled.</summary>
    public static bool IsEnabled(this BehaviourState s) => s is BehaviourState.StartPending or BehaviourState.Running;
}
