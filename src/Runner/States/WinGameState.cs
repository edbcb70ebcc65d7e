using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner;

/// <summary>The level was won. Its operations, invoked by the end-of-level controls, rebuild a level and go back to the start state.</summary>
public class WinGameState : WinGameStateBase
{
    /// <summary>Found at creation.</summary>
    [NonSerialized] public LevelManager? levelMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        levelMgr = GameInstance.GetManager<LevelManager>(true);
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
