using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// A component that registers itself, when created, with the scene's manager of type
/// <typeparamref name="ManagerType"/> found through the game-flow manager, and unregisters when destroyed.
/// <typeparamref name="ElementType"/> is in practice the class deriving from this one.
/// <para>The scene must hold a game-flow manager listing such a manager when an element is created. When
/// it does not, the element stays unregistered and one error names what is missing (the game instance,
/// the game-flow manager, or the manager); nothing fails. At destruction a game-flow manager that is
/// already gone means the scene is being torn down, and nothing is done.</para>
/// </summary>
public abstract class Registerable<ElementType, ManagerType> : Behaviour
    where ElementType : class
    where ManagerType : AutoRegisterManager<ElementType>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        if (this is not ElementType element)
        {
            Debug.LogError($"{GetType().Name} on '{Name}' is not a {typeof(ElementType).Name}, so it cannot register with a {typeof(ManagerType).Name}.", this);
            return;
        }
        var gameflow = GameInstance.GameflowMgr;
        if (gameflow is null)
        {
            var missing = GameInstance.Instance is null ? "there is no GameInstance" : "no GameflowManager is registered with the GameInstance";
            Debug.LogError($"{GetType().Name} on '{Name}' could not register with a {typeof(ManagerType).Name}: {missing}.", this);
            return;
        }
        var manager = gameflow.GetManager<ManagerType>(true);
        if (manager is null)
        {
            Debug.LogError($"{GetType().Name} on '{Name}' could not register: the GameflowManager '{gameflow.Name}' lists no {typeof(ManagerType).Name}. Add one to its managers.", this);
            return;
        }
        manager.RegisterElement(element);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (this is not ElementType element) return;
        var gameflow = GameInstance.GameflowMgr;
        if (gameflow is null) return;
        gameflow.GetManager<ManagerType>(true)?.UnregisterElement(element);
    }
}
