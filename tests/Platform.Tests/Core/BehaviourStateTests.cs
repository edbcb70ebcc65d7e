/*
 * Checks the lifecycle states of a behaviour in two ways: by driving a live Recorder through
 * activation, enabling and frames, and by calling the transition functions of BehaviourStates
 * directly. A third test compares a behaviour's hook flags with the hooks its class overrides. The
 * live test reads the state after each action and uses the Journal to count start calls.
 */
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Core;

public sealed class BehaviourStateTests : IDisposable
{
    private readonly TestWorld world = new();

    /// <summary>
    /// The field initializer has already made the world by now, so this clears the journal of that
    /// world.
    /// </summary>
    public BehaviourStateTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ABehaviourMovesThroughOneStateAtATimeAndStartsOnce()
    {
        var obj = new SceneObject("off");
        // Switched off before the component is added, so no create hook runs and the first state
        // read is New.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        var seen = new List<BehaviourState> { r.LifecycleState };

        obj.SetActive(true);
        seen.Add(r.LifecycleState);
        r.Enabled = false;
        seen.Add(r.LifecycleState);
        // A frame that passes while the behaviour is disabled takes it from StartPendingDisabled
        // to Created without calling start, so the start is still owed.
        world.Step();
        seen.Add(r.LifecycleState);
        r.Enabled = true;
        seen.Add(r.LifecycleState);
        world.Step();
        seen.Add(r.LifecycleState);
        obj.SetActive(false);
        seen.Add(r.LifecycleState);
        obj.SetActive(true);
        seen.Add(r.LifecycleState);

        Assert.Equal(
            [BehaviourState.New, BehaviourState.StartPending, BehaviourState.StartPendingDisabled, BehaviourState.Created,
             BehaviourState.StartPending, BehaviourState.Running, BehaviourState.Stopped, BehaviourState.Running],
            seen);
        // Reactivation after the start goes from Stopped straight to Running, so start is not
        // called again.
        Assert.Single(Journal.Entries, "Recorder.start");
    }

    /// <summary>
    /// Each row gives a state, then the results of Enable, Disable and LeavePending. Leaving the
    /// queue turns StartPending into Running but StartPendingDisabled into Created, from which
    /// Enable queues the start again.
    /// </summary>
    [Theory]
    [InlineData(BehaviourState.New, BehaviourState.New, BehaviourState.New, BehaviourState.New)]
    [InlineData(BehaviourState.Created, BehaviourState.StartPending, BehaviourState.Created, BehaviourState.Created)]
    [InlineData(BehaviourState.StartPending, BehaviourState.StartPending, BehaviourState.StartPendingDisabled, BehaviourState.Running)]
    [InlineData(BehaviourState.StartPendingDisabled, BehaviourState.StartPending, BehaviourState.StartPendingDisabled, BehaviourState.Created)]
    [InlineData(BehaviourState.Running, BehaviourState.Running, BehaviourState.Stopped, BehaviourState.Running)]
    [InlineData(BehaviourState.Stopped, BehaviourState.Running, BehaviourState.Stopped, BehaviourState.Stopped)]
    public void EachEventLeadsToOneStateOrLeavesItAsItIs(BehaviourState from, BehaviourState enabled, BehaviourState disabled, BehaviourState leftPending)
    {
        Assert.Equal(enabled, BehaviourStates.Enable(from));
        Assert.Equal(disabled, BehaviourStates.Disable(from));
        Assert.Equal(leftPending, BehaviourStates.LeavePending(from));
    }

    [Fact]
    public void TheHookMaskHoldsAFlagForEachHookTheClassOverrides()
    {
        var recorder = world.Create<Recorder>();
        var silent = world.Create<Silent>();

        Assert.Equal(
            HookMask.Create | HookMask.Start | HookMask.Enabled | HookMask.Disabled | HookMask.Update | HookMask.LateUpdate | HookMask.FixedUpdate | HookMask.Destroyed,
            recorder.Hooks);
        Assert.Equal(HookMask.None, silent.Hooks);
        // Goes over the whole enum, so a HookKind added later is compared too.
        Assert.All(Enum.GetValues<HookKind>(), kind => Assert.Equal(recorder.Hooks.HasFlag(HookMasks.Of(kind)), recorder.HasHook(kind)));
    }
}
