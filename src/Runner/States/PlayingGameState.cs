using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner;

/// <summary>Streams the finger's vertical position to the character every frame; the level leaves it for win or lose.</summary>
public class PlayingGameState : PlayingGameStateBase
{
    protected override void OnUpdate()
    {
        GameInstance.GetPlayerController<MainPlayerController>()?.UpdatePlayingShootController();
    }

    /// <summary>
    /// Abandons the run: the level is rebuilt where it stands and the flow goes back to the start state
    /// (the pause menu's restart; the scene holds a transition from this state to the start state for it).
    /// </summary>
    public void RestartLevel()
    {
        LevelCleanup.Run();
        GameInstance.GetManager<LevelManager>(true)?.ReloadLevel(true);
        if (GameInstance.GameflowMgr?.SwitchGameState<StartGameState>(true) != true)
            Debug.LogWarning($"{nameof(PlayingGameState)} on '{Name}' could not return to the start state: the scene needs a transition from the playing state to the start state.", this);
    }
}
