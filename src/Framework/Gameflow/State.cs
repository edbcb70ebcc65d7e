using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// A state of a <see cref="StateMachine"/>. Entering it enables the component (so its per-frame hook
/// runs only while it is current) and raises <see cref="onEnter"/>; leaving it disables it and raises
/// <see cref="onExit"/>. Overrides of <see cref="OnEnter"/> and <see cref="OnExit"/> call the base first,
/// so their own work runs after the events.
/// </summary>
public class State : Behaviour
{
    private readonly List<StateTransition> transitions = [];

    /// <summary>Raised each time the state is entered, after its component has been enabled.</summary>
    public event Action? onEnter;

    /// <summary>Raised each time the state is left, after its component has been disabled.</summary>
    public event Action? onExit;

    /// <summary>Every transition on this object and its descendants, inactive ones included, in hierarchy order.</summary>
    public IReadOnlyList<StateTransition> Transitions => transitions;

    protected override void OnCreate()
    {
        base.OnCreate();
        transitions.Clear();
        SceneObject.GetComponentsInChildren(transitions, includeInactive: true);
    }

    /// <summary>The first transition whose target is <paramref name="targetState"/> (a destroyed target counts as none), or none.</summary>
    public StateTransition? GetTransitionTo(State? targetState)
    {
        foreach (var transition in transitions)
        {
            if (!transition.IsAlive()) continue;
            var target = transition.TargetState;
            if (!target.IsAlive()) target = null;
            if (ReferenceEquals(target, targetState)) return transition;
        }
        return null;
    }

    public virtual void OnEnter()
    {
        Enabled = true;
        onEnter?.Invoke();
    }

    public virtual void OnExit()
    {
        Enabled = false;
        onExit?.Invoke();
    }
}
