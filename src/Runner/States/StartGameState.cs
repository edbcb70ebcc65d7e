using Quorvale.Framework;
using Quorvale.Modules;

namespace Quorvale.Runner;

/// <summary>
/// Waits for the first press. Entering it returns every registered resettable object to its initial
/// state; leaving it eases the camera into its follow and launches the character.
/// </summary>
public class StartGameState : StartGameStateBase
{
    /// <summary>Found at creation.</summary>
    [NonSerialized] public ResetableManager? resetMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        resetMgr = GameInstance.GetManager<ResetableManager>(true);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        resetMgr?.ResetAll();
    }

    protected override void OnUpdate()
    {
        GameInstance.GetPlayerController<MainPlayerController>()?.UpdateStartingController();
    }

    /// <summary>Starts the run, as the first press does (the start panel's main button, for the keyboard); false outside this state.</summary>
    public bool StartRun() => GameInstance.GameflowMgr?.CurrentState == this && (GameInstance.GameflowMgr?.SwitchGameState<PlayingGameState>(true) ?? false);

    /// <summary>For editor-configured events, which cannot use a result.</summary>
    public void StartRunNoReturn() => StartRun();

    /// <summary>Rebuilds the level where it stands and resets the scene, staying in this state (the pause menu's restart).</summary>
    public void RestartLevel()
    {
        LevelCleanup.Run();
        GameInstance.GetManager<LevelManager>(true)?.ReloadLevel(true);
        resetMgr?.ResetAll();
    }

    public override void OnExit()
    {
        base.OnExit();
        var camera = GameInstance.GetCameraController<MainCameraController>();
        var character = GameInstance.GetCharacter<MainCharacter>();
        camera?.SmoothLock();
        character?.Launch();
    }
}
