using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// The hub of a game scene: registers itself as <see cref="GameInstance.GameflowMgr"/> when created, names
/// the scene's controllers, UI manager and per-scene managers, and drives the <see cref="StateMachine"/> on
/// its own object, whose states are <see cref="GameState"/>s. Its <see cref="startState"/> is entered on the
/// first frame, before the machine would enter its own.
/// </summary>
[ExecutionRank(-90)]
public abstract class GameflowManager : Behaviour
{
    public PlayerController? playerController;
    public CameraController? cameraController;
    public UIManager? uiManager;

    /// <summary>The scene's per-scene managers, in lookup order.</summary>
    public Manager?[] managers = [];

    /// <summary>The state entered on the first frame; it takes precedence over the machine's own start state.</summary>
    public GameState? startState;

    /// <summary>The state machine on this object, found at creation.</summary>
    protected StateMachine? gameStateMachine;

    public PlayerController? PlayerController => playerController;

    public CameraController? CameraController => cameraController;

    public UIManager? UIManager => uiManager;

    public StateMachine? GameStateMachine => gameStateMachine;

    /// <summary>The machine's current state; none before the first state is entered.</summary>
    public GameState? CurrentState => gameStateMachine?.CurrentState as GameState;

    protected override void OnCreate()
    {
        base.OnCreate();
        GameInstance.GameflowMgr = this;
        gameStateMachine = GetComponent<StateMachine>();
        if (gameStateMachine is null)
            Debug.LogError($"{GetType().Name} on '{Name}' has no StateMachine on its scene object: it cannot change game state. Add a StateMachine next to it.", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        SwitchGameState(startState);
    }

    public T? GetPlayerController<T>() where T : class => playerController.IsAlive() ? playerController as T : null;

    public T? GetCameraController<T>() where T : class => cameraController.IsAlive() ? cameraController as T : null;

    public T? GetUIManager<T>() where T : class => uiManager.IsAlive() ? uiManager as T : null;

    public T? GetManager<T>(bool considerSubclass = true) where T : class => GetManager(typeof(T), considerSubclass) as T;

    /// <summary>The first live entry of <see cref="managers"/> whose class is <paramref name="managerType"/> (or derives from it when <paramref name="considerSubclass"/>); none when nothing matches.</summary>
    public Manager? GetManager(Type managerType, bool considerSubclass = true)
    {
        ArgumentNullException.ThrowIfNull(managerType);
        foreach (var manager in managers)
        {
            if (manager.IsAlive() && TypeMatch.Matches(manager, managerType, considerSubclass)) return manager;
        }
        return null;
    }

    /// <summary>The first state of the machine whose class is <typeparamref name="T"/> (or derives from it when <paramref name="considerSubclasses"/>); none when nothing matches.</summary>
    public T? GetGameState<T>(bool considerSubclasses = true) where T : GameState
    {
        if (gameStateMachine is null) return null;
        // By index: a foreach over the read-only list was a new enumerator at every change of state.
        var states = gameStateMachine.AllStates;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state.IsAlive() && TypeMatch.Matches(state, typeof(T), considerSubclasses)) return (T)state;
        }
        return null;
    }

    /// <summary>Asks the machine to change to <paramref name="targetGameState"/>; true when the state changed.</summary>
    public bool SwitchGameState(GameState? targetGameState) => gameStateMachine is not null && gameStateMachine.ChangeState(targetGameState);

    public bool SwitchGameState<T>(bool considerSubclasses = true) where T : GameState => SwitchGameState(GetGameState<T>(considerSubclasses));
}
