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

    public override void OnExit()
    {
        base.OnExit();
        var camera = GameInstance.GetCameraController<MainCameraController>();
        var character = GameInstance.GetCharacter<MainCharacter>();
        camera?.SmoothLock();
        character?.Launch();
    }
}
