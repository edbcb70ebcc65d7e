using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// A machine of <see cref="State"/> components found on its object and descendants. All states start
/// disabled; a change is allowed only along a transition that the current state declares, except the
/// very first one. Successful change: old state disabled, its exit listeners, the transition's
/// <see cref="StateTransition.Execute"/>, the current state updated, new state enabled, its enter listeners.
/// </summary>
[ExecutionRank(-50)]
public class StateMachine : Behaviour
{
    private readonly List<State> allStates = [];
    private State? currentState;

    /// <summary>The state entered on the first frame when no one has changed state before; may be none.</summary>
    public State? startState;

    public State? CurrentState => currentState;

    /// <summary>Every state on this object and its descendants, inactive ones included, in hierarchy order.</summary>
    public IReadOnlyList<State> AllStates => allStates;

    protected override void OnCreate()
    {
        base.OnCreate();
        allStates.Clear();
        SceneObject.GetComponentsInChildren(allStates, includeInactive: true);
        foreach (var state in allStates)
        {
            if (!ReferenceEquals(state, currentState)) state.Enabled = false;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        // A game-flow manager (rank -90) enters its own start state before this runs, which then wins.
        if (startState.IsAlive() && currentState is null) ChangeState(startState);
    }

    /// <summary>Changes to <paramref name="newState"/>; false, with nothing changed, when it is none or the current state has no transition to it.</summary>
    public bool ChangeState(State? newState)
    {
        if (!newState.IsAlive()) return false;
        if (currentState is not null)
        {
            var transition = currentState.GetTransitionTo(newState);
            if (transition is null) return false;
            currentState.OnExit();
            transition.Execute();
        }
        currentState = newState;
        newState.OnEnter();
        return true;
    }
}
