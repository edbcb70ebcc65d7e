using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>A controller that controls one <see cref="Character"/>, named in the scene data.</summary>
[ExecutionRank(-98)]
public abstract class PlayerController : Controller
{
    public Character? controlledCharacter;

    public Character? ControlledCharacter => controlledCharacter;

    /// <summary>The controlled character if it is a <typeparamref name="T"/>, else none.</summary>
    public T? GetControlledCharacter<T>() where T : class => controlledCharacter.IsAlive() ? controlledCharacter as T : null;
}
