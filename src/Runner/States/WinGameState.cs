using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform.Scenes;

namespace Quorvale.Runner;

/// <summary>The level was won. Its operations, invoked by the end-of-level controls, rebuild a level and go back to the start state.</summary>
public class WinGameState : WinGameStateBase
{
    /// <summary>Found at creation.</summary>
    [NonSerialized] public LevelManager? levelMgr;

    /// <summary>Seconds after entering before the next level is copied ahead of <see cref="NextLevel"/>.</summary>
    [ValueRange(0, 60)] public float prepareDelay = 0.1f;

    private readonly LevelPreparation preparation;

    public WinGameState()
    {
        // The next level, or the first after the last, as NextLevel loads it.
        preparation = new LevelPreparation(this, static levels => levels.NextLevelTemplate ?? (levels.LevelTemplates.Length > 0 ? levels.LevelTemplates[0]?.Load() : null));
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

    /// <summary>Loads the level after this one, or the first after the last, then enters the start state.</summary>
    public void NextLevel()
    {
        CleanupLevel();
        if (levelMgr is not null && !levelMgr.LoadNextLevel()) levelMgr.LoadLevel(0);
        GameInstance.GameflowMgr?.SwitchGameState<StartGameState>(true);
    }

    /// <summary>Rebuilds the same level where it stands, then enters the start state.</summary>
    public void RetryLevel()
    {
        CleanupLevel();
        levelMgr?.ReloadLevel(true);
        GameInstance.GameflowMgr?.SwitchGameState<StartGameState>(true);
    }

    private static void CleanupLevel() => LevelCleanup.Run();
}
