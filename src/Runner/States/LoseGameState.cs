using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform.Scenes;

namespace Quorvale.Runner;

/// <summary>
/// The last cube is gone. <see cref="RetryLevel"/> rebuilds the level but leaves this state current; the
/// retry control then calls <see cref="ReturnToStart"/> (the scene holds a transition from this state to
/// the start state for it), so that the start state resets the level and waits for the next press.
/// </summary>
public class LoseGameState : LoseGameStateBase
{
    /// <summary>Found at creation.</summary>
    [NonSerialized] public LevelManager? levelMgr;

    /// <summary>Seconds after entering before the level is copied again ahead of <see cref="RetryLevel"/>.</summary>
    [ValueRange(0, 60)] public float prepareDelay = 0.1f;

    private readonly LevelPreparation preparation;

    public LoseGameState()
    {
        preparation = new LevelPreparation(this, static levels => levels.CurrentLevelTemplate);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        levelMgr = GameInstance.GetManager<LevelManager>(true);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        preparation.Schedule(prepareDelay);
    }

    public override void OnExit()
    {
        preparation.Cancel();
        base.OnExit();
    }

    /// <summary>Cleans up and rebuilds the same level where it stands; the state does not change.</summary>
    public void RetryLevel()
    {
        LevelCleanup.Run();
        levelMgr?.ReloadLevel(true);
    }

    /// <summary>Goes back to the start state, if the scene allows the change; false when it does not.</summary>
    public bool ReturnToStart()
    {
        var switched = GameInstance.GameflowMgr?.SwitchGameState<StartGameState>(true) ?? false;
        if (!switched)
            Debug.LogWarning($"{nameof(LoseGameState)} on '{Name}' could not return to the start state: the scene needs a transition from the lose state to the start state.", this);
        return switched;
    }

    /// <summary>For editor-configured events, which cannot use a result.</summary>
    public void ReturnToStartNoReturn() => ReturnToStart();
}
