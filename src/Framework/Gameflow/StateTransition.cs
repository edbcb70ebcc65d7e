using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// A permitted change from the state that carries it (on its object or a descendant) to
/// <see cref="targetState"/>. <see cref="Execute"/> is the transition's own action, run between the old
/// state's exit and the new state's entry.
/// </summary>
public class StateTransition : Behaviour
{
    public State? targetState;

    public State? TargetState => targetState;

    public virtual void Execute() { }
}
